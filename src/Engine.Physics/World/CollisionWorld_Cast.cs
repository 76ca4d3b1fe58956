/*
 * Sweeps a convex shape along a straight displacement through the static and moving bodies and
 * hands the hits to a collector. The closest-hit and list overloads wrap the collector overload,
 * which checks the input, poses the collider in world space and calls CastShape. CastShape walks
 * the static tree, then the moving one, with a CastVisitor that maps tree elements to body
 * indices, filters them and runs the exact cast. The collector is a struct carried inside the
 * visitor, so it has to be copied back at the end.
 */
using Engine.Core.Mathematics;

namespace Engine.Physics;

public sealed partial class CollisionWorld
{
    /// <summary>Closest hit of the swept collider; false when nothing is hit, the collider is not convex or valid, or the input is not finite.</summary>
    public bool CastCollider(in ColliderCastInput input, out ColliderCastHit closestHit)
    {
        // Fractions run from 0 at Start to 1 at End, so 1 admits hits along the whole path.
        var collector = new ClosestHitCollector<ColliderCastHit>(1f);
        CastCollider(input, ref collector);
        closestHit = collector.ClosestHit;
        return collector.NumHits > 0;
    }

    /// <summary>Appends every hit of the swept collider to <paramref name="allHits"/>, nearest first.</summary>
    public bool CastCollider(in ColliderCastInput input, List<ColliderCastHit> allHits)
    {
        // The list may already hold hits; only those from this index on are sorted and counted in
        // the result.
        var before = allHits.Count;
        var collector = new AllHitsCollector<ColliderCastHit>(1f, allHits);
        CastCollider(input, ref collector);
        HitOrder.SortAppended(allHits, before);
        return allHits.Count > before;
    }

    public void CastCollider<T>(in ColliderCastInput input, ref T collector) where T : struct, ICollector<ColliderCastHit>
    {
        var collider = input.Collider;
        // Returning here leaves the collector untouched, which the wrappers report as no hit.
        if (collider is null || !collider.IsValid || !collider.IsConvex) return;
        var pose = new RigidTransform(input.Orientation, input.Start);
        if (!pose.IsValid || !IsFinite(input.End)) return;
        pose.rot = math.normalize(pose.rot);
        CastShape(collider.Shape.Transformed(pose), input.End - input.Start, collider.Filter, input.QueryInteraction, ref collector);
    }

    internal void CastShape<T>(in ConvexShape shape, float3 displacement, in CollisionFilter filter, QueryInteraction interaction, ref T collector)
        where T : struct, ICollector<ColliderCastHit>
    {
        var bounds = shape.Bounds;
        var visitor = new CastVisitor<T>
        {
            World = this, Shape = shape, Displacement = displacement, Filter = filter, Interaction = interaction, Collector = collector,
            Offset = NumDynamicBodies,
        };
        var half = (bounds.Max - bounds.Min) * 0.5f;
        StaticTree.Cast(bounds.Center, displacement, half, filter, ref visitor);
        if (!visitor.Stopped)
        {
            // Tree elements count from 0 in each tree: with 10 moving bodies, static element 3 is
            // body 13, while moving element 3 is body 3.
            visitor.Offset = 0;
            DynamicTree.Cast(bounds.Center, displacement, half, filter, ref visitor);
        }
        collector = visitor.Collector;
    }

    private struct CastVisitor<T> : IBvhCastVisitor where T : struct, ICollector<ColliderCastHit>
    {
        public CollisionWorld World;
        public ConvexShape Shape;
        public float3 Displacement;
        public CollisionFilter Filter;
        public QueryInteraction Interaction;
        public T Collector;
        public int Offset;
        public bool Stopped;

        public readonly float MaxFraction => Collector.MaxFraction;

        public bool Visit(int element)
        {
            var bodyIndex = element + Offset;
            // A rejected body returns true so that the walk goes on to the next one.
            if (!World.Accepts(bodyIndex, Filter, Interaction)) return true;
            Stopped = !BodyQueries.ColliderCast(World, bodyIndex, Shape, Displacement, ref Collector);
            return !Stopped;
        }
    }
}
