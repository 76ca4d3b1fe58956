/*
 * Checks that parallel jobs visit every item exactly once, whatever the worker count, batch size
 * or earlier changes to the world. The job structs leave traces in components, arrays or a queue,
 * and the tests read these after Complete and compare them with a sequential view of the same
 * data. Integrate is shared by two tests: one checks indices and workers in a single pass, the
 * other runs it before and after a structural change. The last test counts how often a per-worker
 * object is constructed.
 */
using System.Runtime.CompilerServices;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities.Tests;

public class JobTests
{
    /// <summary>
    /// Position adds up from pass to pass, so it shows how often an entity was visited, while
    /// Health takes the entity's index in the query. Each call writes the array only at that index,
    /// which keeps parallel workers off each other's slots; the array needs one slot per entity in
    /// the query.
    /// </summary>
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

    /// <summary>
    /// Stores each chunk's first entity index and size at the chunk's own index, so both arrays
    /// need one slot per chunk. It changes only Y of the velocity, because the test still compares
    /// X with Position afterwards.
    /// </summary>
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

    // Wide entities fill ~1,600 chunks, so workers take many chunks at a time; narrow ones ~40, one at a time.
    [InlineArray(256)]
    private struct Padding : IComponentData
    {
        /// <summary>
        /// InlineArray repeats this field 256 times, so the component takes 256 * 4 = 1,024 bytes
        /// per entity and few entities fit in a chunk.
        /// </summary>
        private int _element;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(8, false)]
    [InlineData(8, true)]
    public void Parallel_jobs_cover_every_entity_once_with_worker_indices_in_range_and_stable_query_indices(int workers, bool wide)
    {
        var statistics = new JobStatistics();
        using (JobsUtility.Use(Workers.Spread(workers, statistics)))
        {
            using var world = new World("jobs");
            var em = world.EntityManager;
            ComponentType[] types = [ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>(), ComponentType.ReadWrite<Health>()];
            var archetype = em.CreateArchetype(wide ? [.. types, ComponentType.ReadWrite<Padding>()] : types);
            var entities = new Entity[20000];
            em.CreateEntity(archetype, entities);
            // X is the creation index, which differs for each entity. One visit must leave
            // Position.X equal to it; a second would double it for every entity but the first,
            // whose X is 0.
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
            // Each chunk must start where the previous ones end: sizes of 12, 12 and 5 would
            // require first indices of 0, 12 and 24. The sum after the last chunk must be the full
            // 20,000, so no gap or overlap can go unnoticed.
            int expectedFirst = 0;
            for (int c = 0; c < firsts.Length; c++)
            {
                Assert.Equal(expectedFirst, firsts[c]);
                expectedFirst += counts[c];
            }
            Assert.Equal(entities.Length, expectedFirst);
        }
        // With a single worker there is no spreading of work to confirm, so the statistics are
        // checked only for larger counts.
        if (workers > 1) Workers.AssertTookPart(statistics);
    }

    private struct Fill : IJobFor
    {
        public NativeQueue<int>.ParallelWriter Queue;

        public void Execute(int index) => Queue.Enqueue(index);
    }

    // Counts that split unevenly over the workers' ranges, fewer items than workers, a batch larger than a range.
    // Repeated passes: a cheap pass is soon run on the scheduling thread alone, and must still do every item once.
    [Theory]
    [InlineData(10000, 64)]
    [InlineData(10001, 7)]
    [InlineData(5, 1)]
    [InlineData(130, 64)]
    [InlineData(100000, 1)]
    public void A_parallel_queue_collects_every_item_once_from_all_workers(int count, int batch)
    {
        using (JobsUtility.Use(new JobOptions { WorkerCount = 8 }))
        {
            using var queue = new NativeQueue<int>(Allocator.Persistent);
            // The case of 130 items in batches of 64 gives each of 8 workers a range of about 16,
            // well below one batch.
            for (int pass = 0; pass < 70; pass++)
            {
                new Fill { Queue = queue.AsParallelWriter() }.ScheduleParallel(count, batch).Complete();
                using var drained = queue.ToArray(Allocator.Temp);
                // Workers enqueue in no fixed order, so the items are sorted first. Comparing with
                // the whole range then catches both lost and repeated items.
                drained.Sort();
                Assert.Equal(Enumerable.Range(0, count), drained.ToArray());
                // Empties the queue so that the next pass is compared with its own items alone.
                queue.Clear();
            }
        }
    }

    /// <summary>
    /// Each value selects one edit in the test's switch; None has no case there and leaves the
    /// world as the first pass saw it.
    /// </summary>
    public enum Change { None, DestroySome, CreateMore, MoveSomeToAnotherMatchingArchetype, MoveSomeOutOfTheQuery, EmptyAChunk }

    // Parallel passes reuse the query's chunk list until the world changes: every kind of change must show in the next pass.
    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.DestroySome)]
    [InlineData(Change.CreateMore)]
    [InlineData(Change.MoveSomeToAnotherMatchingArchetype)]
    [InlineData(Change.MoveSomeOutOfTheQuery)]
    [InlineData(Change.EmptyAChunk)]
    public void A_parallel_pass_after_a_structural_change_sees_the_world_as_it_is(Change change)
    {
        using (JobsUtility.Use(new JobOptions { WorkerCount = 8 }))
        {
            using var world = new World("jobs");
            var em = world.EntityManager;
            var archetype = em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>(), ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Padding>());
            var entities = new Entity[3000];
            em.CreateEntity(archetype, entities);
            foreach (var entity in entities) em.SetComponent(entity, new Velocity { X = 1 });
            var query = em.CreateEntityQuery(new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<Velocity>(), ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Health>()],
                None = [ComponentType.ReadOnly<TagB>()],
            });
            // This first pass makes the query use its chunk list before the change, so a stale
            // list could show up later. It also raises Position.X to 1 on the initial entities.
            using (var warm = new NativeArray<int>(entities.Length, Allocator.TempJob))
                new Integrate { WorkerOfEntity = warm }.ScheduleParallel(query).Complete();

            switch (change)
            {
                case Change.DestroySome:
                    for (int i = 0; i < entities.Length; i += 3) em.DestroyEntity(entities[i]);
                    break;
                case Change.CreateMore:
                    var more = new Entity[500];
                    em.CreateEntity(archetype, more);
                    foreach (var entity in more) em.SetComponent(entity, new Velocity { X = 1 });
                    break;
                case Change.MoveSomeToAnotherMatchingArchetype:
                    // TagA is not part of the query, so these 750 entities change archetype but
                    // still match and must be visited again.
                    for (int i = 0; i < entities.Length; i += 4) em.AddComponent<TagA>(entities[i]);
                    break;
                case Change.MoveSomeOutOfTheQuery:
                    // TagB is excluded by the query, so these 600 entities must be left out of the
                    // second pass and keep Position.X at 1.
                    for (int i = 0; i < entities.Length; i += 5) em.AddComponent<TagB>(entities[i]);
                    break;
                case Change.EmptyAChunk:
                    // The first entities fill the first chunks: those chunks leave the list.
                    for (int i = 0; i < 40; i++) em.DestroyEntity(entities[i]);
                    break;
            }

            using var order = query.ToEntityArray(Allocator.Temp);
            // No index is negative, so an entity skipped by the second pass keeps -1 and cannot
            // pass on the index left by the first.
            foreach (var entity in order) em.SetComponent(entity, new Health { Value = -1 });
            using var workerOf = new NativeArray<int>(order.Length, Allocator.TempJob);
            new Integrate { WorkerOfEntity = workerOf }.ScheduleParallel(query).Complete();
            for (int i = 0; i < order.Length; i++) Assert.Equal(i, em.GetComponent<Health>(order[i]).Value);
            // Position counts the passes that visited an entity: both for the first ones still in the query, one for the rest.
            var now = order.ToArray().ToHashSet();
            // Destroyed entities are passed over. With every fifth entity moved out, for example,
            // 2,400 must show 2 and the other 600 must show 1.
            foreach (var entity in entities)
                if (em.Exists(entity)) Assert.Equal(now.Contains(entity) ? 2 : 1, em.GetComponent<Position>(entity).X);
            // Only CreateMore leaves anything here: its 500 new entities missed the first pass and
            // so were visited once.
            foreach (var entity in now.Except(entities)) Assert.Equal(1, em.GetComponent<Position>(entity).X);
        }
    }

    private sealed class Scratch
    {
        /// <summary>
        /// Counts constructions across all threads, hence the interlocked increment. Being static
        /// it outlives a test run, so the test sets it to zero before creating the locals.
        /// </summary>
        public static int Made;

        public Scratch() => Interlocked.Increment(ref Made);
    }

    [Fact]
    public void Worker_locals_prepared_before_a_pass_are_never_made_inside_one()
    {
        using (JobsUtility.Use(new JobOptions { WorkerCount = 6 }))
        {
            Scratch.Made = 0;
            using var locals = new WorkerLocal<Scratch>(static () => new Scratch());
            Assert.Same(locals, locals.Prepared());
            // One object exists per worker, with valid indices 0 to 5; asking for index 6 yields
            // null instead of creating another.
            Assert.Equal(6, Scratch.Made);
            for (var w = 0; w < 6; w++) Assert.NotNull(locals.Get(w));
            Assert.Null(locals.Get(6));

            // Prepared again, and used from the workers: nothing new.
            var before = locals.Get(3);
            locals.Prepared();
            new TouchLocals { Locals = locals }.ScheduleParallel(10_000, 1).Complete();
            Assert.Equal(6, Scratch.Made);
            // An unchanged count alone would not show which object worker 3 holds, so its identity
            // is compared as well.
            Assert.Same(before, locals.Get(3));
        }
    }

    private struct TouchLocals : IJobFor
    {
        public WorkerLocal<Scratch> Locals;

        /// <summary>
        /// Reading Current is the whole job: 10,000 reads in batches of one, after which Made must
        /// still be 6.
        /// </summary>
        public readonly void Execute(int index) => _ = Locals.Current;
    }
}
