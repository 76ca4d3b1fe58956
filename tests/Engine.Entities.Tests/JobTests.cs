using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities.Tests;

[Collection(GlobalStateCollection.Name)]
public class JobTests
{
    private struct Integrate : IJobEntity<RefRO<Velocity>, RefRW<Position>, RefRW<Health>>
    {
        public NativeArray<int> WorkerOfEntity;

        public void Execute(in EntityContext context, RefRO<Velocity> velocity, RefRW<Position> position, RefRW<Health> order)
        {
            position.ValueRW.X += velocity.ValueRO.X;
            order.ValueRW.Value = context.EntityIndexInQuery;
            WorkerOfEntity[context.EntityIndexInQuery] = JobsUtility.WorkerIndex;
        }
    }

    private struct ChunkIndices : IJobChunk
    {
        public NativeArray<int> FirstIndexOfChunk;
        public NativeArray<int> CountOfChunk;

        public void Execute(in ArchetypeChunk chunk)
        {
            FirstIndexOfChunk[chunk.ChunkIndexInQuery] = chunk.FirstEntityIndexInQuery;
            CountOfChunk[chunk.ChunkIndexInQuery] = chunk.Count;
            var velocities = chunk.GetSpan<Velocity>();
            for (int i = 0; i < chunk.Count; i++) velocities[i].Y = chunk.ChunkIndexInQuery;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Parallel_jobs_cover_every_entity_once_with_worker_indices_in_range_and_stable_query_indices(int workers)
    {
        JobsUtility.SetWorkerCount(workers);
        try
        {
            using var world = new World("jobs");
            var em = world.EntityManager;
            var archetype = em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>(), ComponentType.ReadWrite<Health>());
            var entities = new Entity[20000];
            em.CreateEntity(archetype, entities);
            for (int i = 0; i < entities.Length; i++) em.SetComponent(entities[i], new Velocity { X = i });
            var query = em.CreateEntityQuery(ComponentType.ReadOnly<Velocity>(), ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Health>());

            using var workerOf = new NativeArray<int>(entities.Length, Allocator.TempJob);
            new Integrate { WorkerOfEntity = workerOf }.ScheduleParallel(query).Complete();
            using var firsts = new NativeArray<int>(query.CalculateChunkCount(), Allocator.TempJob);
            using var counts = new NativeArray<int>(query.CalculateChunkCount(), Allocator.TempJob);
            new ChunkIndices { FirstIndexOfChunk = firsts, CountOfChunk = counts }.ScheduleParallel(query).Complete();

            using var order = query.ToEntityArray(Allocator.Temp);
            for (int i = 0; i < order.Length; i++)
            {
                Assert.Equal(em.GetComponent<Velocity>(order[i]).X, em.GetComponent<Position>(order[i]).X);
                Assert.Equal(i, em.GetComponent<Health>(order[i]).Value);
            }
            Assert.All(workerOf.ToArray(), w => Assert.InRange(w, 0, workers - 1));
            int expectedFirst = 0;
            for (int c = 0; c < firsts.Length; c++)
            {
                Assert.Equal(expectedFirst, firsts[c]);
                expectedFirst += counts[c];
            }
            Assert.Equal(entities.Length, expectedFirst);
        }
        finally
        {
            JobsUtility.SetWorkerCount(Environment.ProcessorCount);
        }
    }

    private struct Fill : IJobFor
    {
        public NativeQueue<int>.ParallelWriter Queue;

        public void Execute(int index) => Queue.Enqueue(index);
    }

    [Fact]
    public void A_parallel_queue_collects_every_item_from_all_workers()
    {
        JobsUtility.SetWorkerCount(8);
        try
        {
            using var queue = new NativeQueue<int>(Allocator.Persistent);
            new Fill { Queue = queue.AsParallelWriter() }.ScheduleParallel(10000, 64).Complete();
            using var drained = queue.ToArray(Allocator.Temp);
            drained.Sort();
            Assert.Equal(Enumerable.Range(0, 10000), drained.ToArray());
            Assert.Equal(10000, queue.Count);
        }
        finally
        {
            JobsUtility.SetWorkerCount(Environment.ProcessorCount);
        }
    }
}
