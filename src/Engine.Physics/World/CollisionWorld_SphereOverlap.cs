using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Engine.Core.Mathematics;

namespace Engine.Physics;

// Sphere queries that take every hit (overlaps, distance lists): the hottest queries of a battle.
public sealed partial class CollisionWorld
{
    [ThreadStatic] private static int[]? t_batch;

    /// <summary>
    /// Gathers the bodies whose leaves lie within <paramref name="reach"/> of <paramref name="centre"/> into
    /// <see cref="t_batch"/>, static bodies first, each tree in its walk order, and returns how many. Subtrees of
    /// bodies <paramref name="filter"/> cannot meet may be left out; the caller still tests each body's filter.
    /// </summary>
    // PERF: bodies are stored in input order, so the bodies a query reaches are scattered in memory and each test
    // waited on a cache miss (~40% of a 10 m overlap among 20,000 units); their records are prefetched as the walk
    // finds them and tested after it, when most have arrived. 10 m sphere, 43 hits, best of 7 × 20,000 queries,
    // four paired runs on a loaded machine: one by one 5.6/16.6/18.3/18.9 µs, batched 4.0/10.5/4.4/11.8 µs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int GatherSphere(float3 centre, float reach, in CollisionFilter filter)
    {
        var gather = new LeafGather { Items = t_batch ??= new int[256], Proxies = Proxies, Offset = NumDynamicBodies };
        StaticTree.QuerySphere(centre, reach, filter, ref gather);
        gather.Offset = 0;
        DynamicTree.QuerySphere(centre, reach, filter, ref gather);
        t_batch = gather.Items;
        return gather.Count;
    }

    /// <summary>
    /// <see cref="ShapeDistanceQuery"/> for a point core: every body gathered first, then tested in the order
    /// found. The tests cannot stop the walk (these collectors never stop early and the reach is fixed up front),
    /// so the hits and their order are those of a walk testing each body as it is found.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PointQuery<T>(in ConvexShape shape, float reach, ref DistanceVisitor<T> visitor) where T : struct, ICollector<DistanceHit>
    {
        var count = GatherSphere(shape.V0, reach, visitor.Filter);
        var items = t_batch.AsSpan(0, count);
        if (typeof(T) == typeof(AllHitsCollector<DistanceHit>))
        {
            CollectAll(ref Unsafe.As<T, AllHitsCollector<DistanceHit>>(ref visitor.Collector), items, shape.V0, shape.Radius, visitor.MaxDistance,
                visitor.Filter, visitor.Interaction);
            return;
        }
        foreach (var b in items)
        {
            if (!BodyQueries.PointDistance(this, b, shape.V0, shape.Radius, visitor.MaxDistance, visitor.Filter, visitor.Interaction, ref visitor.Collector))
            {
                visitor.Stopped = true;
                return;
            }
        }
    }

    /// <summary>Collects the bodies of the leaves a walk reaches, prefetching their records.</summary>
    private struct LeafGather : IBvhOverlapVisitor
    {
        public int[] Items;
        public int Count;
        public int Offset;
        public BodyProxy[] Proxies;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe bool Visit(int element)
        {
            var body = element + Offset;
            // A record may span two lines.
            if (Sse.IsSupported)
            {
                var p = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Proxies), body));
                Sse.Prefetch0(p);
                Sse.Prefetch0(p + (Unsafe.SizeOf<BodyProxy>() - 1));
            }
            if (Count == Items.Length) Items = Grown(Items);
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Items), Count++) = body;
            return true;
        }

        // Out of line and by value, so the walk's copy of this visitor never has its address taken and stays in registers.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int[] Grown(int[] items)
        {
            Array.Resize(ref items, items.Length * 2);
            return items;
        }
    }

    /// <summary>
    /// <see cref="BodyQueries.PointDistance"/> for each of <paramref name="items"/> in turn into a list: hits are
    /// written in place in the list's storage; bodies needing their frame take the general path at their turn.
    /// </summary>
    // PERF: one hit cost a 56-byte record built, copied through Offer and AddHit, and List.Add's checks.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectAll(ref AllHitsCollector<DistanceHit> collector, ReadOnlySpan<int> items, float3 point, float radius, float maxDistance,
        in CollisionFilter filter, QueryInteraction interaction)
    {
        var list = collector.AllHits;
        var maxFraction = collector.MaxFraction;
        var ignoreTriggers = interaction == QueryInteraction.IgnoreTriggers;
        var written = list.Count;
        CollectionsMarshal.SetCount(list, written + items.Length);
        ref var hits = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list));
        ref var proxies = ref MemoryMarshal.GetArrayDataReference(Proxies);
        if (PointCoreLanes.IsSupported)
        {
            var query = new PointCoreLanes.Query(point, radius, maxDistance, maxFraction, filter, ignoreTriggers);
            var last = items.Length - 1;
            for (var i = 0; i < items.Length; i += 4)
            {
                // A short last group repeats its last body in the lanes it does not use.
                var lanes = PointCoreLanes.Test(
                    Unsafe.Add(ref proxies, items[i]), Unsafe.Add(ref proxies, items[Math.Min(i + 1, last)]),
                    Unsafe.Add(ref proxies, items[Math.Min(i + 2, last)]), Unsafe.Add(ref proxies, items[Math.Min(i + 3, last)]),
                    Math.Min(4, items.Length - i), query);
                var taken = lanes.Hits | lanes.InFrame;
                while (taken != 0)
                {
                    var lane = BitOperations.TrailingZeroCount(taken);
                    taken &= taken - 1;
                    var b = items[i + lane];
                    if ((lanes.InFrame & (1 << lane)) != 0)
                    {
                        written = TakeInFrame(ref collector, written, b, point, radius, maxDistance, items.Length - i - lane - 1);
                        hits = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list));
                        continue;
                    }
                    ref readonly var proxy = ref Unsafe.Add(ref proxies, b);
                    ref var hit = ref Unsafe.Add(ref hits, written++);
                    hit.Distance = lanes.Distance[lane];
                    hit.Position = new float3(lanes.PositionX[lane], lanes.PositionY[lane], lanes.PositionZ[lane]);
                    hit.SurfaceNormal = new float3(lanes.NormalX[lane], lanes.NormalY[lane], lanes.NormalZ[lane]);
                    hit.RigidBodyIndex = b;
                    hit.ColliderKey = ColliderKey.Empty;
                    hit.Material = proxy.Collider.Material;
                    hit.Entity = proxy.Entity;
                }
            }
        }
        else
        {
            for (var i = 0; i < items.Length; i++)
            {
                var b = items[i];
                ref readonly var proxy = ref Unsafe.Add(ref proxies, b);
                if (ignoreTriggers && proxy.IsTrigger) continue;
                if (!CollisionFilter.IsCollisionEnabled(filter, proxy.Filter)) continue;
                var test = BodyQueries.PointCore(proxy, point, radius, maxDistance, out var distance, out var position, out var normal);
                if (test == BodyQueries.CoreTest.Miss) continue;
                if (test == BodyQueries.CoreTest.InFrame)
                {
                    written = TakeInFrame(ref collector, written, b, point, radius, maxDistance, items.Length - i - 1);
                    hits = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list));
                    continue;
                }
                if (!(distance <= maxFraction)) continue;
                ref var hit = ref Unsafe.Add(ref hits, written++);
                hit.Distance = distance;
                hit.Position = position;
                hit.SurfaceNormal = normal;
                hit.RigidBodyIndex = b;
                hit.ColliderKey = ColliderKey.Empty;
                hit.Material = proxy.Collider.Material;
                hit.Entity = proxy.Entity;
            }
        }
        CollectionsMarshal.SetCount(list, written);
    }

    /// <summary>
    /// Runs the general path for one body at its turn: the list is cut back to the hits written so far, the body
    /// appends its own, and room is made again for the <paramref name="remaining"/> bodies still to test.
    /// Returns the number of hits written.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int TakeInFrame(ref AllHitsCollector<DistanceHit> collector, int written, int body, float3 point, float radius, float maxDistance, int remaining)
    {
        var list = collector.AllHits;
        CollectionsMarshal.SetCount(list, written);
        BodyQueries.PointDistanceInFrame(this, body, point, radius, maxDistance, ref collector);
        written = list.Count;
        CollectionsMarshal.SetCount(list, written + remaining);
        return written;
    }
}
