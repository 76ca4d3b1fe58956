/*
 * Draws debug shapes through rlgl's batch in two passes under the camera's own matrices: solid
 * boxes with the depth test on, then wire shapes with it off. Batched vertices take the matrices
 * and depth state in force when the batch is flushed, so the flushes between state changes hold
 * the passes apart.
 */
using System.Numerics;
using Engine.Core.Mathematics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws a <see cref="DebugDrawList"/> over the scene in a camera's view. Wire shapes ignore depth, so colliders
/// inside models stay visible; solid boxes are depth-tested.
/// </summary>
public sealed class DebugRenderer
{
    private static readonly Color Edge = new(20, 20, 20, 255);

    public void Draw(DebugDrawList list, Camera camera)
    {
        if (list.Count == 0) return;
        // Flushes what was batched earlier, which would otherwise be drawn with this camera's
        // matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMatrix.From(camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMatrix.From(camera.WorldToCameraMatrix));
        // Our view flips handedness, so raylib's shapes would show their insides with culling on.
        Rlgl.DisableBackfaceCulling();

        Rlgl.EnableDepthTest();
        foreach (ref readonly var shape in list.Shapes)
            if (shape.Kind == DebugShapeKind.SolidBox) SolidBox(shape);
        // The solid boxes must reach the GPU before the depth test goes off, or they would show
        // through the scene.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (ref readonly var shape in list.Shapes)
        {
            var color = ToColor(shape.Color);
            switch (shape.Kind)
            {
                case DebugShapeKind.Line:
                    RL.DrawLine3D(V(shape.A), V(shape.B), color);
                    break;
                case DebugShapeKind.WireBox:
                    WireBox(shape, color);
                    break;
                case DebugShapeKind.WireSphere:
                    RL.DrawSphereWires(V(shape.A), shape.Radius, 6, 8, color);
                    break;
                case DebugShapeKind.WireCapsule:
                    // The capsule call takes slices before rings (6, 3), the sphere call above
                    // rings before slices (6, 8).
                    RL.DrawCapsuleWires(V(shape.A), V(shape.B), shape.Radius, 6, 3, color);
                    break;
                case DebugShapeKind.GroundRing:
                    // The library draws circles in the XY plane; 90 degrees about x lays this one
                    // on the ground.
                    RL.DrawCircle3D(V(shape.A), shape.Radius, Vector3.UnitX, 90f, color);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        // Only the projection was pushed, so the model-view matrix is left as identity, not as it
        // was on entry.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void SolidBox(in DebugShape shape)
    {
        var size = shape.HalfExtents * 2f;
        RL.DrawCube(V(shape.A), size.x, size.y, size.z, ToColor(shape.Color));
        RL.DrawCubeWires(V(shape.A), size.x, size.y, size.z, Edge);
    }

    private static void WireBox(in DebugShape shape, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        var h = shape.HalfExtents;
        // Bits 0, 1 and 2 of i choose the sign of x, y and z: i = 5 gives (+x, -y, +z). The offset
        // is rotated before the centre is added.
        for (var i = 0; i < 8; i++)
            c[i] = V(shape.A + math.rotate(shape.Rotation, new float3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z)));
        // Twelve index pairs whose corners differ in one bit: four edges along x, then four along
        // y, then four along z.
        ReadOnlySpan<int> edges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];
        for (var e = 0; e < edges.Length; e += 2) RL.DrawLine3D(c[edges[e]], c[edges[e + 1]], color);
    }

    private static Vector3 V(float3 v) => new(v.x, v.y, v.z);

    internal static Color ToColor(float4 c) => new(ToByte(c.x), ToByte(c.y), ToByte(c.z), ToByte(c.w));

    /// <summary>
    /// Clamping first keeps values above 1 from wrapping; the cast truncates, so 0.5 becomes 127.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
