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
        // Room for every body up front: a pool's query may reach thousands, and a list grown mid-battle is garbage.
        var batch = t_batch ??= new int[256];
        if (batch.Length < NumBodies) t_batch = batch = new int[Math.Max(NumBodies, batch.Length * 2)];
        var gather = new LeafGather { Items = batch, Proxies = Proxies, Offset = NumDynamicBodies };
        // The box of the walk testing bodies one by one, rounded the same way.
        var box = core.Expanded(shape.Radius).Expanded(reach);
        StaticTree.QueryAabb(box, visitor.Filter, ref gather);
        gather.Offset = 0;
        DynamicTree.QueryAabb(box, visitor.Filter, ref gather);
        t_batch = gather.Items;
        var items = t_batch.AsSpan(0, gather.Count);

        // Bodies the filter or their bounds rule out go first; the rest keep their order.
        var within = BoundsReach(core, shape.Radius + math.max(visitor.MaxDistance, 0f));
        var withinSq = within * within;
        ref var proxies = ref MemoryMarshal.GetArrayDataReference(Proxies);
        var kept = 0;
        foreach (var b in items)
        {
            ref readonly var proxy = ref Unsafe.Add(ref proxies, b);
            if (visitor.Interaction == QueryInteraction.IgnoreTriggers && proxy.IsTrigger) continue;
            if (!CollisionFilter.IsCollisionEnabled(visitor.Filter, proxy.Filter)) continue;
            if (proxy.Kind != ProxyKind.Other && BoundsGapSq(core, proxy) > withinSq) continue;
            items[kept++] = b;
        }
        items = items[..kept];
        if (SegmentCoreLanes.IsSupported) visitor.Stopped = !TestInLanes(items, shape, visitor.MaxDistance, ref visitor.Collector);
        else
        {
            foreach (var b in items)
            {
                if (BodyQueries.SegmentDistance(this, b, shape.V0, shape.V1, shape.Radius, visitor.MaxDistance, ref visitor.Collector)) continue;
                visitor.Stopped = true;
                return;
            }
        }
    }

    /// <summary>
    /// Tests <paramref name="items"/> four at a time: capsules in lanes, any other body (or a lane the lanes leave
    /// undecided) by the scalar test at its turn. Returns false when the collector asked to stop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TestInLanes<T>(ReadOnlySpan<int> items, in ConvexShape shape, float maxDistance, ref T collector) where T : struct, ICollector<DistanceHit>
    {
        ref var proxies = ref MemoryMarshal.GetArrayDataReference(Proxies);
        ref var bodies = ref MemoryMarshal.GetArrayDataReference(BodyArray);
        var last = items.Length - 1;
        for (var i = 0; i < items.Length; i += 4)
        {
            // The frame change reads the bodies' records, which the walk did not fetch.
            for (var k = i + 8; k < i + 12 && k < items.Length; k++) PrefetchBody(BodyArray, items[k]);
            int i0 = items[i], i1 = items[Math.Min(i + 1, last)], i2 = items[Math.Min(i + 2, last)], i3 = items[Math.Min(i + 3, last)];
            var count = Math.Min(4, items.Length - i);
            var capsules = Capsule(Unsafe.Add(ref proxies, i0), 0) | Capsule(Unsafe.Add(ref proxies, i1), 1)
                | Capsule(Unsafe.Add(ref proxies, i2), 2) | Capsule(Unsafe.Add(ref proxies, i3), 3);
            // A short last group repeats its last body in the lanes it does not use.
            var lanes = capsules != 0
                ? SegmentCoreLanes.Test(Unsafe.Add(ref bodies, i0), Unsafe.Add(ref bodies, i1), Unsafe.Add(ref bodies, i2), Unsafe.Add(ref bodies, i3),
                    shape.V0, shape.V1, shape.Radius)
                : default;
            var settled = lanes.Settled & capsules;
            for (var lane = 0; lane < count; lane++)
            {
                var b = items[i + lane];
                if ((settled & (1 << lane)) == 0)
                {
                    if (!BodyQueries.SegmentDistance(this, b, shape.V0, shape.V1, shape.Radius, maxDistance, ref collector)) return false;
                    continue;
                }
                if (lanes.Distance[lane] > maxDistance) continue;
                ref readonly var body = ref Unsafe.Add(ref bodies, b);
                var hit = new DistanceHit
                {
                    Distance = lanes.Distance[lane],
                    Position = new float3(lanes.PositionX[lane], lanes.PositionY[lane], lanes.PositionZ[lane]),
                    SurfaceNormal = new float3(lanes.NormalX[lane], lanes.NormalY[lane], lanes.NormalZ[lane]),
                    RigidBodyIndex = b,
                    ColliderKey = ColliderKey.Empty,
                    Material = body.Collider.Material,
                    Entity = body.Entity,
                };
                if (!BodyQueries.Offer(ref collector, hit)) return false;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Capsule(in BodyProxy proxy, int lane) => (proxy.Kind == ProxyKind.Capsule ? 1 : 0) << lane;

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
