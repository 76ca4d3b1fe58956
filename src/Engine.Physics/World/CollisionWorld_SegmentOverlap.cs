using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Engine.Core.Mathematics;

namespace Engine.Physics;

// Capsule overlaps that take every hit: the team pools run one per squad each step, hundreds of hits apiece.
public sealed partial class CollisionWorld
{
    /// <summary>
    /// <see cref="ShapeDistanceQuery"/> for a segment core when the collector never stops early: the bodies the
    /// walk reaches are gathered first (static tree, then dynamic) and tested in that order, so the hits and
    /// their order are those of the walk testing each body as it finds it.
    /// </summary>
    // PERF: tested as the walk found them, each body waited on its records; gathered, they are prefetched. Bodies
    // in the corners of the query's box (about a fifth of those a wide upright capsule reaches) are dropped on
    // their bounds before any frame change.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SegmentQuery<T>(in ConvexShape shape, float reach, ref DistanceVisitor<T> visitor) where T : struct, ICollector<DistanceHit>
    {
        var core = new Aabb(math.min(shape.V0, shape.V1), math.max(shape.V0, shape.V1));
        var gather = new LeafGather { Items = t_batch ??= new int[256], Proxies = Proxies, Offset = NumDynamicBodies };
        // The box of the walk testing bodies one by one, rounded the same way.
        var box = core.Expanded(shape.Radius).Expanded(reach);
        StaticTree.QueryAabb(box, visitor.Filter, ref gather);
        gather.Offset = 0;
        DynamicTree.QueryAabb(box, visitor.Filter, ref gather);
        t_batch = gather.Items;
        var items = t_batch.AsSpan(0, gather.Count);

        var within = BoundsReach(core, shape.Radius + math.max(visitor.MaxDistance, 0f));
        var withinSq = within * within;
        ref var proxies = ref MemoryMarshal.GetArrayDataReference(Proxies);
        var bodies = BodyArray;
        for (var i = 0; i < items.Length; i++)
        {
            // The frame change reads the body's record, which the walk did not fetch.
            if (Sse.IsSupported && i + 8 < items.Length) PrefetchBody(bodies, items[i + 8]);
            var b = items[i];
            ref readonly var proxy = ref Unsafe.Add(ref proxies, b);
            if (visitor.Interaction == QueryInteraction.IgnoreTriggers && proxy.IsTrigger) continue;
            if (!CollisionFilter.IsCollisionEnabled(visitor.Filter, proxy.Filter)) continue;
            if (proxy.Kind != ProxyKind.Other && BoundsGapSq(core, proxy) > withinSq) continue;
            if (!BodyQueries.SegmentDistance(this, b, shape.V0, shape.V1, shape.Radius, visitor.MaxDistance, ref visitor.Collector))
            {
                visitor.Stopped = true;
                return;
            }
        }
    }

    /// <summary>
    /// How far a body's bounds may lie from the query's core and still hold a hit: the exact reach plus room for
    /// the rounding of the body-frame test, which works on coordinates as large as the query's.
    /// </summary>
    private static float BoundsReach(in Aabb core, float reach)
    {
        var scale = math.cmax(math.max(math.abs(core.Min), math.abs(core.Max)));
        return reach + 1e-4f * (1f + reach + scale);
    }

    /// <summary>
    /// Squared gap between the query's core bounds and a sphere or capsule body's bounds: no point of the body is
    /// nearer the core than this.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float BoundsGapSq(in Aabb core, in BodyProxy proxy)
    {
        var min = math.min(proxy.A, proxy.B) - proxy.Radius;
        var max = math.max(proxy.A, proxy.B) + proxy.Radius;
        var gap = math.max(math.max(min - core.Max, core.Min - max), float3.zero);
        return math.dot(gap, gap);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchBody(RigidBody[] bodies, int body)
    {
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bodies), body));
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + (Unsafe.SizeOf<RigidBody>() - 1));
    }
}
