using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Scenes.Baking;

namespace Engine.Physics.Authoring;

/// <summary>
/// The collider an authored shape stands for. Made once per authoring instance and shared by both bakers and
/// every bake of the same content (a template baked into several worlds gets one collider).
/// </summary>
internal static class PhysicsShapeBaking
{
    private static readonly ConditionalWeakTable<PhysicsShapeAuthoring, Collider> Made = new();

    public static Collider ColliderOf(PhysicsShapeAuthoring shape) => Made.GetValue(shape, static s => Create(s, WorldScale(s)));

    private static float3 WorldScale(PhysicsShapeAuthoring shape)
    {
        var m = AuthoredPose.WorldMatrix(shape.Owner);
        return new float3(math.length(m.c0.xyz), math.length(m.c1.xyz), math.length(m.c2.xyz));
    }

    private static Collider Create(PhysicsShapeAuthoring a, float3 scale)
    {
        var filter = a.Filter;
        var material = a.Material;
        var center = a.center * scale;
        // Round shapes stay round under non-uniform scale: they take the largest factor.
        var roundScale = math.cmax(scale);
        switch (a.shape)
        {
            case PhysicsShapeType.Sphere:
                return Collider.CreateSphere(center, a.radius * roundScale, filter, material);
            case PhysicsShapeType.Capsule:
            {
                var halfSegment = math.max(0f, a.height * 0.5f - a.radius);
                var axis = math.rotate(a.orientation, new float3(0f, halfSegment, 0f));
                return Collider.CreateCapsule((a.center - axis) * scale, (a.center + axis) * scale, a.radius * roundScale, filter, material);
            }
            case PhysicsShapeType.Mesh:
            {
                var vertices = new float3[a.vertices.Length];
                for (var i = 0; i < vertices.Length; i++) vertices[i] = (a.vertices[i] + a.center) * scale;
                var triangles = new int3[a.triangles.Length / 3];
                for (var i = 0; i < triangles.Length; i++) triangles[i] = new int3(a.triangles[3 * i], a.triangles[3 * i + 1], a.triangles[3 * i + 2]);
                return Collider.CreateMesh(vertices, triangles, filter, material);
            }
            case PhysicsShapeType.HeightField:
            {
                var grid = MeshGeometry.FromHeights(a.samplesX, a.samplesZ, a.heights, a.heightScale * scale);
                if (center.Equals(float3.zero) || grid.TriangleCount == 0) return Collider.CreateMesh(grid, filter, material);
                // The grid starts at its first sample; move it to the authored origin.
                var shifted = new float3[grid.Vertices.Length];
                for (var i = 0; i < shifted.Length; i++) shifted[i] = grid.Vertices[i] + center;
                return Collider.CreateMesh(shifted, grid.Triangles, filter, material);
            }
            default:
                return Collider.CreateBox(center, a.orientation, a.size * 0.5f * scale, filter, material);
        }
    }
}
