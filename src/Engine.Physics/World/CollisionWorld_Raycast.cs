/*
 * Casts a ray segment against the world's bodies. The overloads differ only in the collector they
 * create: closest hit, any hit or a list, each starting at fraction 1, the segment's end. They all
 * go through the generic overload, which walks the static tree and then the dynamic one with a
 * single visitor, so hits from the first walk already bound the second.
 */
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

public sealed partial class CollisionWorld
{
    /// <summary>Closest hit of the ray segment; false when nothing is hit or the input is not finite.</summary>
    // Optimised from the first call and never inlined, as OverlapSphere.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public bool CastRay(in RaycastInput input, out RaycastHit closestHit)
    {
        var collector = new ClosestHitCollector<RaycastHit>(1f);
        CastRay(input, ref collector);
        closestHit = collector.ClosestHit;
        return collector.NumHits > 0;
    }

    /// <summary>Whether the ray segment hits anything (stops at the first hit found).</summary>
    public bool CastRay(in RaycastInput input)
    {
        var collector = new AnyHitCollector<RaycastHit>(1f);
        CastRay(input, ref collector);
        return collector.NumHits > 0;
    }

    /// <summary>Appends every hit of the ray segment to <paramref name="allHits"/>, nearest first.</summary>
    public bool CastRay(in RaycastInput input, List<RaycastHit> allHits)
    {
        // The list may already hold hits: with 2 before and 3 added, only indices 2 to 4 are
        // sorted and 5 > 2 returns true.
        var before = allHits.Count;
        var collector = new AllHitsCollector<RaycastHit>(1f, allHits);
        CastRay(input, ref collector);
        HitOrder.SortAppended(allHits, before);
        return allHits.Count > before;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CastRay<T>(in RaycastInput input, ref T collector) where T : struct, ICollector<RaycastHit>
    {
        // Returning here leaves the collector untouched, so the other overloads report no hit.
        if (!IsFinite(input.Start) || !IsFinite(input.End)) return;
        var visitor = new RayVisitor<T> { World = this, Input = input, Collector = collector };
        // Tree elements count from 0 in each tree, while static bodies follow the moving ones:
        // with 3 moving bodies, static element 2 is body 5.
        visitor.Offset = NumDynamicBodies;
        StaticTree.Cast(input.Start, input.End - input.Start, float3.zero, input.Filter, ref visitor);
        if (!visitor.Stopped)
        {
            visitor.Offset = 0;
            DynamicTree.Cast(input.Start, input.End - input.Start, float3.zero, input.Filter, ref visitor);
        }
        // The visitor holds a copy of the collector struct; without this the caller's would still
        // count no hits.
        collector = visitor.Collector;
    }

    private struct RayVisitor<T> : IBvhCastVisitor where T : struct, ICollector<RaycastHit>
    {
        public CollisionWorld World;
        public RaycastInput Input;
        public T Collector;
        public int Offset;
        public bool Stopped;

        public readonly float MaxFraction => Collector.MaxFraction;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Visit(int element)
        {
            var bodyIndex = element + Offset;
            // True continues the walk, so a rejected body is merely skipped.
            if (!World.Accepts(bodyIndex, Input.Filter, Input.QueryInteraction)) return true;
            // Kept in a field because the second walk must also be skipped.
            Stopped = !BodyQueries.Raycast(World, bodyIndex, Input.Start, Input.End, ref Collector);
            return !Stopped;
        }
    }
}
