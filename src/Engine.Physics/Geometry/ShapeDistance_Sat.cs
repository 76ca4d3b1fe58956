using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

internal static partial class ShapeDistance
{
    /// <summary>
    /// Separating-axis search over the cores: face normals of both, in-plane edge normals of triangles and the
    /// cross products of edge directions. Gives the axis of least penetration, oriented from B toward A, and the
    /// (non-positive when overlapping) core separation along it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sat(in ConvexShape a, in ConvexShape b, out float separation, out float3 normal)
    {
        Span<float3> va = stackalloc float3[8];
        Span<float3> vb = stackalloc float3[8];
        var na = a.GetVertices(va);
        var nb = b.GetVertices(vb);
        Span<float3> axes = stackalloc float3[32];
        var count = 0;
        count = AddFaceAxes(a, axes, count);
        count = AddFaceAxes(b, axes, count);
        var faceAxes = count;
        Span<float3> ea = stackalloc float3[3];
        Span<float3> eb = stackalloc float3[3];
        var nea = Edges(a, ea);
        var neb = Edges(b, eb);
        for (var i = 0; i < nea; i++)
            for (var j = 0; j < neb; j++)
                axes[count++] = math.cross(ea[i], eb[j]);
        if (count == 0) axes[count++] = a.Centroid - b.Centroid;

        separation = float.NegativeInfinity;
        normal = new float3(0, 1, 0);
        var toA = a.Centroid - b.Centroid;
        for (var k = 0; k < count; k++)
        {
            var axis = axes[k];
            var len = math.lengthsq(axis);
            if (len < 1e-10f) continue;
            axis *= math.rsqrt(len);
            Project(va[..na], axis, out var minA, out var maxA);
            Project(vb[..nb], axis, out var minB, out var maxB);
            var s1 = minA - maxB;
            var s2 = minB - maxA;
            float s;
            float3 dir;
            // Ties (flat shapes lying in each other) go to the side A's centre is on.
            if (s1 > s2 || (s1 == s2 && math.dot(axis, toA) >= 0f))
            {
                s = s1;
                dir = axis;
            }
            else
            {
                s = s2;
                dir = -axis;
            }
            // Edge-edge axes must win clearly: near-parallel edges give noisy axes, and resting faces must keep
            // their face normal from step to step.
            if (s > separation + (k < faceAxes ? 1e-6f : 1e-3f))
            {
                separation = s;
                normal = dir;
            }
        }
        if (float.IsNegativeInfinity(separation)) separation = 0f;
    }

    private static void Project(ReadOnlySpan<float3> v, float3 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in v)
        {
            var d = math.dot(p, axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int AddFaceAxes(in ConvexShape s, Span<float3> axes, int count)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                axes[count++] = s.AxisX;
                axes[count++] = s.AxisY;
                axes[count++] = s.AxisZ;
                break;
            case ShapeKind.Triangle:
                var n = math.cross(s.V1 - s.V0, s.V2 - s.V0);
                axes[count++] = n;
                axes[count++] = math.cross(n, s.V1 - s.V0);
                axes[count++] = math.cross(n, s.V2 - s.V1);
                axes[count++] = math.cross(n, s.V0 - s.V2);
                break;
        }
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Edges(in ConvexShape s, Span<float3> e)
    {
        switch (s.Kind)
        {
            case ShapeKind.Segment:
                e[0] = s.V1 - s.V0;
                return 1;
            case ShapeKind.Triangle:
                e[0] = s.V1 - s.V0;
                e[1] = s.V2 - s.V1;
                e[2] = s.V0 - s.V2;
                return 3;
            case ShapeKind.Box:
                e[0] = s.AxisX;
                e[1] = s.AxisY;
                e[2] = s.AxisZ;
                return 3;
            default:
                return 0;
        }
    }
}
