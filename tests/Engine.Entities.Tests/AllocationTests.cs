using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities.Tests;

/// <summary>A warm world's update allocates nothing on the managed heap.</summary>
[Collection(GlobalStateCollection.Name)]
public class AllocationTests
{
    private struct Move : IJobEntity<RefRO<Velocity>, RefRW<Position>>
    {
        public float Delta;

        public void Execute(in EntityContext context, RefRO<Velocity> velocity, RefRW<Position> position) =>
            position.ValueRW.X += velocity.ValueRO.X * Delta;
    }

    private struct Churn : IJobEntity<RefRO<Health>>
    {
        public EntityCommandBuffer.ParallelWriter Writer;

        public void Execute(in EntityContext context, RefRO<Health> health)
        {
            if (health.ValueRO.Value % 50 == 0) Writer.AddComponent<TagA>(context.ChunkIndexInQuery, context.Entity);
        }
    }

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class Busy : SystemBase
    {
        private EntityQuery _movers = null!, _living = null!, _tagged = null!;
        private ComponentLookup<Health> _health;

        protected override void OnCreate()
        {
            _movers = QueryBuilder().WithAll<Velocity>().WithAllRW<Position>().Build(this);
            _living = QueryBuilder().WithAll<Health>().WithNone<TagA>().Build(this);
            _tagged = QueryBuilder().WithAll<TagA>().Build(this);
            _health = GetComponentLookup<Health>(isReadOnly: true);
        }

        protected override void OnUpdate()
        {
            Dependency = new Move { Delta = Time.DeltaTime }.ScheduleParallel(_movers, Dependency);
            var end = World.GetExistingSystem<EndFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer();
            Dependency = new Churn { Writer = end.AsParallelWriter() }.ScheduleParallel(_living, Dependency);
            Dependency.Complete();
            using var tagged = _tagged.ToEntityArray(Allocator.Temp);
            var begin = World.GetExistingSystem<BeginFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer();
            foreach (var entity in tagged)
                if (_health.TryGetComponent(entity, out var health) && health.Value >= 0) begin.RemoveComponent<TagA>(entity);
        }
    }

    [Fact]
    public void Warm_updates_allocate_nothing()
    {
        using var world = TestWorlds.Create(new WorldSettings { Jobs = new JobOptions { WorkerCount = 1 } }, typeof(Busy));
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>(), ComponentType.ReadWrite<Health>());
        for (int i = 0; i < 10000; i++)
        {
            var entity = em.CreateEntity(archetype);
            em.SetComponent(entity, new Health { Value = i });
            em.SetComponent(entity, new Velocity { X = 1 });
        }
        for (int i = 0; i < 20; i++) world.Update(TestWorlds.Step);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) world.Update(TestWorlds.Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(220 * TestWorlds.Step, em.GetComponent<Position>(em.CreateEntityQuery(ComponentType.ReadOnly<Position>()).GetSingletonEntityOrFirst()).X, 3);
    }

    /// <summary>A pass heavy enough to go over the workers, and tags from the workers' command buffer writers.</summary>
    private struct Crunch : IJobEntity<RefRW<Position>, RefRO<Health>>
    {
        public EntityCommandBuffer.ParallelWriter Writer;
        public NativeArray<int> Joined;

        public void Execute(in EntityContext context, RefRW<Position> position, RefRO<Health> health)
        {
            Joined[JobsUtility.WorkerIndex] = 1;
            var y = position.ValueRO.Y;
            for (var i = 0; i < 200; i++) y = y * 0.999f + 0.001f;
            position.ValueRW.Y = y;
            if (health.ValueRO.Value % 50 == 0) Writer.AddComponent<TagB>(context.ChunkIndexInQuery, context.Entity);
        }
    }

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class BusyOnWorkers : SystemBase
    {
        public NativeArray<int> Joined;
        private EntityQuery _crunched = null!, _tagged = null!;

        protected override void OnCreate()
        {
            _crunched = QueryBuilder().WithAllRW<Position>().WithAll<Health>().WithNone<TagB>().Build(this);
            _tagged = QueryBuilder().WithAll<TagB>().Build(this);
        }

        protected override void OnUpdate()
        {
            var end = World.GetExistingSystem<EndFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer();
            Dependency = new Crunch { Writer = end.AsParallelWriter(), Joined = Joined }.ScheduleParallel(_crunched, Dependency);
            Dependency.Complete();
            var begin = World.GetExistingSystem<BeginFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer();
            using var tagged = _tagged.ToEntityArray(Allocator.Temp);
            foreach (var entity in tagged) begin.RemoveComponent<TagB>(entity);
        }
    }

    [Fact]
    public void Warm_updates_spread_over_workers_allocate_nothing_on_any_thread()
    {
        // Counts the bytes of this thread and of every pool thread: worker-side sources (scratch met late, closures
        // or boxing in the dispatch, a worker's first use of a cache) never show in the scheduling thread's count.
        // Other threads of the test process (the runner's, the runtime's) allocate now and then, so they are left out.
        using var joined = new NativeArray<int>(JobsUtility.MaxWorkerCount, Allocator.Persistent);
        var statistics = new JobStatistics();
        using var world = TestWorlds.Create(TestWorlds.Spread(4, statistics), typeof(BusyOnWorkers));
        world.GetExistingSystem<BusyOnWorkers>()!.Joined = joined;
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Health>());
        for (int i = 0; i < 4000; i++) em.SetComponent(em.CreateEntity(archetype), new Health { Value = i });
        for (int i = 0; i < 60; i++) world.Update(TestWorlds.Step);

        var allocated = new long[12];
        for (var window = 0; window < allocated.Length; window++)
        {
            long before = GameThreadBytes();
            for (int i = 0; i < 10; i++) world.Update(TestWorlds.Step);
            allocated[window] = GameThreadBytes() - before;
        }

        // A worker's first use of something may allocate once in some window; a source in the update allocates in every one.
        Assert.True(allocated.Min() == 0, $"allocated per window of 10 updates: {string.Join(", ", allocated)} B");
        Assert.True(joined.AsSpan()[1..].Contains(1), "no pool worker took part: the pass ran on the scheduling thread alone");
        Workers.AssertTookPart(statistics);
        // Each step's end playback tags every 50th entity again after the begin playback untagged it.
        Assert.Equal(4000 / 50, em.CreateEntityQuery(ComponentType.ReadOnly<TagB>()).CalculateEntityCount());
    }

    /// <summary>Bytes allocated by this thread and by the pool's threads while they ran passes.</summary>
    private static long GameThreadBytes() => GC.GetAllocatedBytesForCurrentThread() + JobsUtility.PoolAllocatedBytes;

    private struct CountEntities : IJobChunk
    {
        public NativeArray<int> Seen;

        public void Execute(in ArchetypeChunk chunk) => Seen[0] += chunk.Count;
    }

    [Fact]
    public void A_query_taking_over_chunks_the_world_freed_allocates_nothing()
    {
        // Units die and pickups pile up: the world's chunk count stays put while a query's keeps meeting new highs.
        using var world = new World("chunks change hands");
        var em = world.EntityManager;
        var units = em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>());
        var pickups = em.CreateArchetype(ComponentType.ReadWrite<Health>());
        const int chunks = 40, landing = 36, rounds = 3;
        var unitEntities = new Entity[chunks * units.ChunkCapacity];
        var pickupEntities = new Entity[chunks * pickups.ChunkCapacity];
        using var seen = new NativeArray<int>(1, Allocator.Persistent);

        // Storage warm for as many pickups as ever land below.
        em.CreateEntity(pickups, pickupEntities);
        em.DestroyEntity(em.CreateEntityQuery(ComponentType.ReadOnly<Health>()));
        em.CreateEntity(units, unitEntities);

        // Each round a new query, run first over no pickups, follows them as one unit chunk empties and one pickup
        // chunk fills per step; then the units come back. The runtime may tier code up during a round, so one
        // clean round of three passes: an array that grows with the query does so in every round.
        var allocated = new long[rounds];
        for (var round = 0; round < rounds; round++)
        {
            var pickupQuery = em.CreateEntityQuery(ComponentType.ReadOnly<Health>());
            new CountEntities { Seen = seen }.Run(pickupQuery);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var step = 0; step < landing; step++)
            {
                for (var i = 0; i < units.ChunkCapacity; i++) em.DestroyEntity(unitEntities[unitEntities.Length - 1 - step * units.ChunkCapacity - i]);
                em.CreateEntity(pickups, pickupEntities.AsSpan(step * pickups.ChunkCapacity, pickups.ChunkCapacity));
                seen[0] = 0;
                new CountEntities { Seen = seen }.Run(pickupQuery);
            }
            allocated[round] = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(landing, pickupQuery.CalculateChunkCount());
            Assert.Equal(landing * pickups.ChunkCapacity, seen[0]);
            em.DestroyEntity(pickupQuery);
            em.CreateEntity(units, unitEntities.AsSpan(unitEntities.Length - landing * units.ChunkCapacity));
        }
        Assert.True(allocated.Min() == 0, $"allocated per round: {string.Join(", ", allocated)} B");
    }

    [Fact]
    public void A_query_over_a_few_chunks_allocates_nothing_while_the_world_grows_past_powers_of_two()
    {
        // A fight makes projectiles and effects by the thousand: the world's chunk count climbs past one power of two
        // after another while a pass over a few units' chunks runs every step. Only that pass is measured (a new
        // chunk is itself an allocation of the world's).
        using var world = new World("world grows around a query");
        var em = world.EntityManager;
        var units = em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>());
        var shots = em.CreateArchetype(ComponentType.ReadWrite<Health>());
        var unitEntities = new Entity[3 * units.ChunkCapacity];
        em.CreateEntity(units, unitEntities);
        var unitQuery = em.CreateEntityQuery(ComponentType.ReadOnly<Position>());
        using var seen = new NativeArray<int>(1, Allocator.Persistent);
        var shotChunk = new Entity[shots.ChunkCapacity];
        new CountEntities { Seen = seen }.Run(unitQuery);

        long allocated = 0;
        for (var step = 0; step < 80; step++)
        {
            em.CreateEntity(shots, shotChunk);
            // A structural change between passes: the query gathers its chunks again.
            em.DestroyEntity(unitEntities[step]);
            seen[0] = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            new CountEntities { Seen = seen }.Run(unitQuery);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(unitEntities.Length - 1 - step, seen[0]);
        }

        Assert.True(em.CreateEntityQuery(ComponentType.ReadOnly<Health>()).CalculateChunkCount() >= 80);
        Assert.Equal(0, allocated);
    }
}

internal static class QueryTestExtensions
{
    public static Entity GetSingletonEntityOrFirst(this EntityQuery query)
    {
        using var entities = query.ToEntityArray(Allocator.Temp);
        return entities[0];
    }
}
