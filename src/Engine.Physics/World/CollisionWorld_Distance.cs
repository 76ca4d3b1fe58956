using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Engine.Core.Mathematics;

namespace Engine.Physics;

public sealed partial class CollisionWorld
{
    /// <summary>Nearest body surface within the input's distance of the point.</summary>
    public bool CalculateDistance(in PointDistanceInput input, out DistanceHit closestHit)
    {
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
        var collector = new AllHitsCollector<DistanceHit>(input.MaxDistance, allHits);
        CalculateDistance(input, ref collector);
        return allHits.Count > before;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CalculateDistance<T>(in PointDistanceInput input, ref T collector) where T : struct, ICollector<DistanceHit>
    {
        if (!IsFinite(input.Position) || !float.IsFinite(input.MaxDistance) || input.MaxDistance < 0f) return;
        ShapeDistanceQuery(ConvexShape.Point(input.Position, 0f), input.MaxDistance, input.Filter, input.QueryInteraction, ref collector);
    }

    public bool CalculateDistance(in ColliderDistanceInput input, out DistanceHit closestHit)
    {
        var collector = new ClosestHitCollector<DistanceHit>(input.MaxDistance);
        CalculateDistance(input, ref collector);
        closestHit = collector.ClosestHit;
        return collector.NumHits > 0;
    }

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
        pose.rot = math.normalize(pose.rot);
        ShapeDistanceQuery(collider.Shape.Transformed(pose), input.MaxDistance, collider.Filter, input.QueryInteraction, ref collector);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ShapeDistanceQuery<T>(in ConvexShape shape, float maxDistance, in CollisionFilter filter, QueryInteraction interaction, ref T collector)
        where T : struct, ICollector<DistanceHit>
    {
        var reach = math.min(maxDistance, collector.MaxFraction);
        if (float.IsNaN(reach)) return;
        var visitor = new DistanceVisitor<T>
        {
            World = this, Shape = shape, MaxDistance = maxDistance, Filter = filter, Interaction = interaction, Collector = collector,
            Offset = NumDynamicBodies,
        };
        if (shape.Kind == ShapeKind.Point && !collector.EarlyOutOnFirstHit)
        {
            PointQuery(shape, shape.Radius + math.max(reach, 0f), ref visitor);
            collector = visitor.Collector;
            return;
        }
        var box = shape.Bounds.Expanded(math.max(reach, 0f));
        StaticTree.QueryAabb(box, ref visitor);
        if (!visitor.Stopped)
        {
            visitor.Offset = 0;
            DynamicTree.QueryAabb(box, ref visitor);
        }
        collector = visitor.Collector;
    }

    [ThreadStatic] private static int[]? t_batch;

    /// <summary>
    /// Sphere queries that take every hit: the leaves within <paramref name="reach"/> of the centre are gathered
    /// in batches, their bodies' records prefetched, then tested in the order found, so the hits and their order
    /// are those of the one-by-one walk.
    /// </summary>
    // PERF: bodies are stored in input order, so the bodies a query reaches are scattered in memory and each test
    // waited on a cache miss (~40% of a 10 m overlap among 20,000 units); prefetching a batch overlaps the misses.
    // 10 m sphere, 43 hits, best of 7 × 20,000 queries, four paired runs on a loaded machine: one by one
    // 5.6/16.6/18.3/18.9 µs, batched 4.0/10.5/4.4/11.8 µs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PointQuery<T>(in ConvexShape shape, float reach, ref DistanceVisitor<T> visitor) where T : struct, ICollector<DistanceHit>
    {
        var batch = new PointBatch<T> { Visitor = visitor, Items = t_batch ??= new int[256] };
        batch.Visitor.Offset = NumDynamicBodies;
        StaticTree.QuerySphere(shape.V0, reach, ref batch);
        if (batch.Flush())
        {
            batch.Visitor.Offset = 0;
            DynamicTree.QuerySphere(shape.V0, reach, ref batch);
            batch.Flush();
        }
        visitor = batch.Visitor;
    }

    private struct PointBatch<T> : IBvhOverlapVisitor where T : struct, ICollector<DistanceHit>
    {
        public DistanceVisitor<T> Visitor;
        public int[] Items;
        public int Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe bool Visit(int element)
        {
            var body = element + Visitor.Offset;
            // Prefetched as found, so the record's misses overlap the rest of the walk (a record may span two lines).
            if (Sse.IsSupported)
            {
                var p = (byte*)Unsafe.AsPointer(ref Unsafe.AsRef(in Visitor.World.Proxy(body)));
                Sse.Prefetch0(p);
                Sse.Prefetch0(p + (Unsafe.SizeOf<BodyProxy>() - 1));
            }
            Items[Count++] = body;
            return Count < Items.Length || Flush();
        }

        /// <summary>Tests the gathered bodies; false when the collector asked to stop.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Flush()
        {
            var items = Items.AsSpan(0, Count);
            Count = 0;
            if (typeof(T) == typeof(AllHitsCollector<DistanceHit>))
            {
                FlushAll(ref Unsafe.As<T, AllHitsCollector<DistanceHit>>(ref Visitor.Collector), items);
                return true;
            }
            foreach (var b in items)
            {
                if (!BodyQueries.PointDistance(Visitor.World, b, Visitor.Shape.V0, Visitor.Shape.Radius, Visitor.MaxDistance, Visitor.Filter, Visitor.Interaction, ref Visitor.Collector))
                {
                    Visitor.Stopped = true;
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// <see cref="BodyQueries.PointDistance"/> for a batch into a list: hits are written in place in the list's
        /// storage, in the same order; bodies needing their frame take the general path at their turn.
        /// </summary>
        // PERF: one hit cost a 56-byte record built, copied through Offer and AddHit, and List.Add's checks.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void FlushAll(ref AllHitsCollector<DistanceHit> collector, ReadOnlySpan<int> items)
        {
            var world = Visitor.World;
            var list = collector.AllHits;
            var maxFraction = collector.MaxFraction;
            var point = Visitor.Shape.V0;
            var radius = Visitor.Shape.Radius;
            var maxDistance = Visitor.MaxDistance;
            var filter = Visitor.Filter;
            var interaction = Visitor.Interaction;
            var ignoreTriggers = interaction == QueryInteraction.IgnoreTriggers;
            var written = list.Count;
            CollectionsMarshal.SetCount(list, written + items.Length);
            ref var hits = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list));
            var proxies = world.Proxies;
            for (var i = 0; i < items.Length; i++)
            {
                var b = items[i];
                ref readonly var proxy = ref proxies[b];
                if (ignoreTriggers && proxy.IsTrigger) continue;
                if (!CollisionFilter.IsCollisionEnabled(filter, proxy.Filter)) continue;
                var test = BodyQueries.PointCore(proxy, point, radius, maxDistance, out var distance, out var position, out var normal);
                if (test == BodyQueries.CoreTest.Miss) continue;
                if (test == BodyQueries.CoreTest.InFrame)
                {
                    CollectionsMarshal.SetCount(list, written);
                    BodyQueries.PointDistanceInFrame(world, b, point, radius, maxDistance, ref collector);
                    written = list.Count;
                    CollectionsMarshal.SetCount(list, written + items.Length - i - 1);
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
            CollectionsMarshal.SetCount(list, written);
        }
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
