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
        JobsUtility.SetWorkerCount(1);
        try
        {
            using var world = TestWorlds.Create(typeof(Busy));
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
        finally
        {
            JobsUtility.SetWorkerCount(Environment.ProcessorCount);
        }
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
