/*
 * Finds bodies within a distance of a point or of a posed convex collider. Point queries filter
 * with the input's filter, collider queries with the collider's own. The list overload for points
 * gathers candidates into t_batch and tests them in one go; the other overloads end in
 * ShapeDistanceQuery, which picks a point, segment or box search by shape kind and by whether the
 * collector wants to stop early. A DistanceVisitor carries the collector through these searches,
 * and each branch copies it back before returning.
 */
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

public sealed partial class CollisionWorld
{
    /// <summary>Nearest body surface within the input's distance of the point.</summary>
    public bool CalculateDistance(in PointDistanceInput input, out DistanceHit closestHit)
    {
        // The limit is not checked yet: the collector overload rejects a negative or non-finite
        // one, leaving NumHits at 0 and the result false.
        var collector = new ClosestHitCollector<DistanceHit>(input.MaxDistance);
        CalculateDistance(input, ref collector);
        closestHit = collector.ClosestHit;
        return collector.NumHits > 0;
    }

    /// <summary>Appends every body surface within the input's distance of the point, in the engine's (tree) order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CalculateDistance(in PointDistanceInput input, List<DistanceHit> allHits)
    {
        var before = allHits.Count;
        // Zero is a valid distance; a negative, infinite or NaN one finds nothing and leaves the
        // list as it was.
        if (!IsFinite(input.Position) || !float.IsFinite(input.MaxDistance) || input.MaxDistance < 0f) return false;
        // The general path's sphere query (ShapeDistanceQuery, PointQuery) without its layers of visitor copies.
        var collector = new AllHitsCollector<DistanceHit>(input.MaxDistance, allHits);
        var count = GatherSphere(input.Position, input.MaxDistance, input.Filter);
        // Just the first count entries of t_batch belong to this query, so the gather has to come
        // directly before this read.
        CollectAll(ref collector, t_batch.AsSpan(0, count), input.Position, 0f, input.MaxDistance, input.Filter, input.QueryInteraction);
        return allHits.Count > before;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CalculateDistance<T>(in PointDistanceInput input, ref T collector) where T : struct, ICollector<DistanceHit>
    {
        if (!IsFinite(input.Position) || !float.IsFinite(input.MaxDistance) || input.MaxDistance < 0f) return;
        // The point is a convex shape of radius 0, so it shares the path of the collider queries.
        ShapeDistanceQuery(ConvexShape.Point(input.Position, 0f), input.MaxDistance, input.Filter, input.QueryInteraction, ref collector);
    }

    public bool CalculateDistance(in ColliderDistanceInput input, out DistanceHit closestHit)
    {
        var collector = new ClosestHitCollector<DistanceHit>(input.MaxDistance);
        CalculateDistance(input, ref collector);
        closestHit = collector.ClosestHit;
        return collector.NumHits > 0;
    }

    /// <summary>
    /// Hits stay in the order the collector received them; unlike the list overload of
    /// CastCollider, nothing sorts them by distance.
    /// </summary>
    public bool CalculateDistance(in ColliderDistanceInput input, List<DistanceHit> allHits)
    {
        var before = allHits.Count;
        var collector = new AllHitsCollector<DistanceHit>(input.MaxDistance, allHits);
        CalculateDistance(input, ref collector);
        return allHits.Count > before;
    }

    /// <summary>Bodies within the input's distance of a convex collider; distances are negative for penetration.</summary>
    public void CalculateDistance<T>(in ColliderDistanceInput input, ref T collector) where T : struct, ICollector<DistanceHit>
    {
        var collider = input.Collider;
        if (collider is null || !collider.IsValid || !collider.IsConvex) return;
        if (!input.Transform.IsValid || !float.IsFinite(input.MaxDistance) || input.MaxDistance < 0f) return;
        var pose = input.Transform;
        // Normalized after the validity check, so that a rotation slightly off unit length does
        // not scale the transformed shape.
        pose.rot = math.normalize(pose.rot);
        ShapeDistanceQuery(collider.Shape.Transformed(pose), input.MaxDistance, collider.Filter, input.QueryInteraction, ref collector);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ShapeDistanceQuery<T>(in ConvexShape shape, float maxDistance, in CollisionFilter filter, QueryInteraction interaction, ref T collector)
        where T : struct, ICollector<DistanceHit>
    {
        // For distance queries the collector's MaxFraction is a distance. A collector already down
        // to 2 cuts a maxDistance of 5 to a reach of 2, so fewer bodies are searched.
        var reach = math.min(maxDistance, collector.MaxFraction);
        if (float.IsNaN(reach)) return;
        var visitor = new DistanceVisitor<T>
        {
            World = this, Shape = shape, MaxDistance = maxDistance, Filter = filter, Interaction = interaction, Collector = collector,
            Offset = NumDynamicBodies,
        };
        // A collector that stops at its first hit skips both shortcuts and takes the tree walks
        // below, where Visit can end the search.
        if (shape.Kind == ShapeKind.Point && !collector.EarlyOutOnFirstHit)
        {
            // A negative reach counts as 0, so the search never gets smaller than the shape
            // itself. A radius of 0.5 with a reach of 2 searches 2.5 around the point.
            PointQuery(shape, shape.Radius + math.max(reach, 0f), ref visitor);
            collector = visitor.Collector;
            return;
        }
        if (shape.Kind == ShapeKind.Segment && !collector.EarlyOutOnFirstHit)
        {
            SegmentQuery(shape, math.max(reach, 0f), ref visitor);
            collector = visitor.Collector;
            return;
        }
        // The box is fixed before the walk: hits that tighten the collector do not shrink it, and
        // the visitor still passes the full MaxDistance to the exact test.
        var box = shape.Bounds.Expanded(math.max(reach, 0f));
        StaticTree.QueryAabb(box, filter, ref visitor);
        if (!visitor.Stopped)
        {
            // Elements of the moving tree are body indices already; static ones needed
            // NumDynamicBodies added.
            visitor.Offset = 0;
            DynamicTree.QueryAabb(box, filter, ref visitor);
        }
        collector = visitor.Collector;
    }

    private struct DistanceVisitor<T> : IBvhOverlapVisitor where T : struct, ICollector<DistanceHit>
    {
        public CollisionWorld World;
        public ConvexShape Shape;
        public float MaxDistance;
        public CollisionFilter Filter;
        public QueryInteraction Interaction;
        public T Collector;
        public int Offset;
        public bool Stopped;

        public bool Visit(int element)
        {
            var bodyIndex = element + Offset;
            // Points skip the Accepts call below because PointDistance is given the filter and the
            // trigger setting itself.
            if (Shape.Kind == ShapeKind.Point)
            {
                Stopped = !BodyQueries.PointDistance(World, bodyIndex, Shape.V0, Shape.Radius, MaxDistance, Filter, Interaction, ref Collector);
                return !Stopped;
            }
            if (!World.Accepts(bodyIndex, Filter, Interaction)) return true;
            Stopped = !BodyQueries.Distance(World, bodyIndex, Shape, MaxDistance, ref Collector);
            return !Stopped;
        }
    }
}
