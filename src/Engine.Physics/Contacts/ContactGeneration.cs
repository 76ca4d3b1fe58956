using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Contact manifolds between two convex shapes (a mesh's triangles count as convex shapes) in one frame: a normal
/// from B toward A and up to <see cref="ContactManifold.MaxPoints"/> points on B's surface, each with its gap and
/// the id of the features that made it. Nothing is made when the shapes are farther apart than the margin.
/// Each pair the game meets has its own closed form or clip: boxes and triangles by separating axes and face
/// clipping, capsules by their closest points and a clip of the segment to the face under it, spheres by their
/// closest point.
/// </summary>
internal static partial class ContactGeneration
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Generate(in ConvexShape a, in ConvexShape b, float margin, ref ContactManifold m)
    {
        m.Count = 0;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b, margin, ref m);
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Triangle) return BoxTriangle(a, b, margin, ref m);
        if (a.Kind == ShapeKind.Segment && b.Kind >= ShapeKind.Triangle) return SegmentPolytope(a, b, margin, ref m);
        if (a.Kind == ShapeKind.Segment && b.Kind == ShapeKind.Segment) return SegmentSegment(a, b, margin, ref m);
        if (a.Kind == ShapeKind.Point || b.Kind == ShapeKind.Point) return Closest(a, b, margin, ref m);
        // The mirrored pairs: generated the other way round, then turned back.
        if (!Generate(b, a, margin, ref m)) return false;
        Flip(ref m);
        return true;
    }

    /// <summary>A sphere against anything: its closest point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Closest(in ConvexShape a, in ConvexShape b, float margin, ref ContactManifold m)
    {
        var closest = a.Kind == ShapeKind.Point ? ShapeDistance.PointTo(a.V0, a.Radius, b) : ShapeDistance.Compute(a, b);
        if (!(closest.Distance <= margin)) return false;
        m.Normal = closest.Normal;
        m.Add(closest.PointOnB, closest.Distance, 0);
        return true;
    }

    /// <summary>Component <paramref name="i"/> (0, 1 or 2) of <paramref name="v"/>.</summary>
    // PERF: float3's indexer checks its index with a switch and a throw and is not inlined; the closed forms index
    // axes in their inner loops, and a box resting on the ground took 1.1 µs with the calls, 0.26 µs without.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float At(in float3 v, int i) => Unsafe.Add(ref Unsafe.AsRef(in v.x), i);

    /// <summary>Turns a manifold of (B, A) into one of (A, B): the normal reversed, each point moved across the gap onto the other surface.</summary>
    private static void Flip(ref ContactManifold m)
    {
        var n = m.Normal;
        for (var i = 0; i < m.Count; i++)
        {
            ref var p = ref m.Points[i];
            p.Position += n * p.Distance;
        }
        m.Normal = -n;
    }
}
