using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

// Shape queries without a collider object: overlaps and the sphere and box sweeps the game's helpers wrap.
// List overloads append and return whether anything was added: sweeps nearest first, overlaps in the engine's
// (tree) order, which depends only on the bodies given to the build, not on the worker count. Non-finite input, a negative
// radius or size, a non-positive sweep distance or a zero direction find nothing.
public sealed partial class CollisionWorld
{
    /// <summary>
    /// Bodies whose surface lies within <paramref name="radius"/> of <paramref name="position"/>. Each hit's
    /// distance is from the centre to the surface (negative inside the body), so it is at most the radius.
    /// </summary>
    // PERF: the query paths are compiled optimised from their first call (a battle's first frames run thousands
    // of queries before tiering would catch up), and this entry is never inlined: inlined into a caller's loop
    // compiled on the stack (on-stack replacement), the whole query was 3× slower (bench overlap 13 → 4.5 µs).
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public bool OverlapSphere(float3 position, float radius, List<DistanceHit> hits, CollisionFilter filter, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        if (!(radius >= 0f)) return false;
        return CalculateDistance(new PointDistanceInput(position, radius, filter, queryInteraction), hits);
    }

    /// <summary>Whether any body lies within <paramref name="radius"/> of <paramref name="position"/>.</summary>
    public bool CheckSphere(float3 position, float radius, CollisionFilter filter, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        if (!(radius >= 0f)) return false;
        var collector = new AnyHitCollector<DistanceHit>(radius);
        CalculateDistance(new PointDistanceInput(position, radius, filter, queryInteraction), ref collector);
        return collector.NumHits > 0;
    }

    /// <summary>Bodies overlapping the capsule around <paramref name="point1"/>–<paramref name="point2"/>; distances are ≤ 0 (minus the depth).</summary>
    public bool OverlapCapsule(float3 point1, float3 point2, float radius, List<DistanceHit> hits, CollisionFilter filter, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        var before = hits.Count;
        var collector = new AllHitsCollector<DistanceHit>(0f, hits);
        OverlapCapsule(point1, point2, radius, ref collector, filter, queryInteraction);
        return hits.Count > before;
    }

    /// <summary>
    /// The capsule overlap handing each hit to <paramref name="collector"/>, in the order the list overload appends
    /// them; the collector's <see cref="ICollector{T}.MaxFraction"/> should be 0 (overlaps only).
    /// </summary>
    public void OverlapCapsule<T>(float3 point1, float3 point2, float radius, ref T collector, CollisionFilter filter,
        QueryInteraction queryInteraction = QueryInteraction.Default) where T : struct, ICollector<DistanceHit>
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !IsFinite(point1) || !IsFinite(point2)) return;
        ShapeDistanceQuery(ConvexShape.Segment(point1, point2, radius), 0f, filter, queryInteraction, ref collector);
    }

    /// <summary>Bodies overlapping the oriented box; distances are ≤ 0 (minus the depth).</summary>
    public bool OverlapBox(float3 center, quaternion orientation, float3 halfExtents, List<DistanceHit> hits, CollisionFilter filter, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        if (!ValidBox(center, orientation, halfExtents)) return false;
        return OverlapShape(ConvexShape.Box(center, math.normalize(orientation), halfExtents), hits, filter, queryInteraction);
    }

    public bool SphereCast(float3 origin, float radius, float3 direction, float maxDistance, out ColliderCastHit hit, CollisionFilter filter,
        QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        hit = default;
        if (!ValidSweep(origin, direction, maxDistance, out var displacement) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        var collector = new ClosestHitCollector<ColliderCastHit>(1f);
        CastShape(ConvexShape.Point(origin, radius), displacement, filter, queryInteraction, ref collector);
        hit = collector.ClosestHit;
        return collector.NumHits > 0;
    }

    public bool SphereCastAll(float3 origin, float radius, float3 direction, float maxDistance, List<ColliderCastHit> hits, CollisionFilter filter,
        QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        if (!ValidSweep(origin, direction, maxDistance, out var displacement) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        return SweepAll(ConvexShape.Point(origin, radius), displacement, hits, filter, queryInteraction);
    }

    public bool BoxCast(float3 center, quaternion orientation, float3 halfExtents, float3 direction, float maxDistance, out ColliderCastHit hit,
        CollisionFilter filter, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        hit = default;
        if (!ValidSweep(center, direction, maxDistance, out var displacement) || !ValidBox(center, orientation, halfExtents)) return false;
        var collector = new ClosestHitCollector<ColliderCastHit>(1f);
        CastShape(ConvexShape.Box(center, math.normalize(orientation), halfExtents), displacement, filter, queryInteraction, ref collector);
        hit = collector.ClosestHit;
        return collector.NumHits > 0;
    }

    public bool BoxCastAll(float3 center, quaternion orientation, float3 halfExtents, float3 direction, float maxDistance, List<ColliderCastHit> hits,
        CollisionFilter filter, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        if (!ValidSweep(center, direction, maxDistance, out var displacement) || !ValidBox(center, orientation, halfExtents)) return false;
        return SweepAll(ConvexShape.Box(center, math.normalize(orientation), halfExtents), displacement, hits, filter, queryInteraction);
    }

    private bool OverlapShape(in ConvexShape shape, List<DistanceHit> hits, in CollisionFilter filter, QueryInteraction queryInteraction)
    {
        var before = hits.Count;
        var collector = new AllHitsCollector<DistanceHit>(0f, hits);
        ShapeDistanceQuery(shape, 0f, filter, queryInteraction, ref collector);
        return hits.Count > before;
    }

    private bool SweepAll(in ConvexShape shape, float3 displacement, List<ColliderCastHit> hits, in CollisionFilter filter, QueryInteraction queryInteraction)
    {
        var before = hits.Count;
        var collector = new AllHitsCollector<ColliderCastHit>(1f, hits);
        CastShape(shape, displacement, filter, queryInteraction, ref collector);
        HitOrder.SortAppended(hits, before);
        return hits.Count > before;
    }

    private static bool ValidSweep(float3 origin, float3 direction, float maxDistance, out float3 displacement)
    {
        displacement = float3.zero;
        if (!(maxDistance > 0f) || !float.IsFinite(maxDistance) || !IsFinite(origin) || !IsFinite(direction)) return false;
        var lenSq = math.lengthsq(direction);
        if (!(lenSq > 1e-12f)) return false;
        displacement = direction * (maxDistance / math.sqrt(lenSq));
        return true;
    }

    private static bool ValidBox(float3 center, quaternion orientation, float3 halfExtents) =>
        IsFinite(center) && IsFinite(halfExtents) && halfExtents.x >= 0f && halfExtents.y >= 0f && halfExtents.z >= 0f
        && math.all(math.isfinite(orientation.value)) && math.lengthsq(orientation) > 1e-6f;
}
