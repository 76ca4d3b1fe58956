/*
 * Checks what an EntityCommandBuffer does to a world when its recorded commands are played back. A
 * test records commands on its own thread or from jobs through a ParallelWriter, calls Playback
 * with the EntityManager, and then reads the world. Recording jobs are completed before Playback,
 * and entities made by a recorded command have only deferred handles until then. Playback order is
 * observed by appending LogEntry values to one entity's buffer. The parallel tests turn the
 * outcome into int arrays to compare runs with one and eight workers, or provoke a key clash
 * between workers.
 */
using System.Runtime.CompilerServices;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities.Tests;

public class CommandBufferTests
{
    [Fact]
    public void Deferred_entities_resolve_in_later_commands_and_inside_recorded_values()
    {
        using var world = new World("deferred");
        var em = world.EntityManager;
        var prefab = em.CreateEntity(ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<Health>());
        em.SetComponent(prefab, new Health { Value = 7 });

        using var buffer = new EntityCommandBuffer(Allocator.Temp);
        // a and b are deferred handles: later commands of this buffer can use them, but the real
        // entities appear only in Playback. The link holds b and, in its nested struct, a itself,
        // so both fields need replacing with real entities.
        var a = buffer.Instantiate(prefab);
        var b = buffer.CreateEntity();
        buffer.AddComponent(a, new Link { First = b, Inner = new LinkInner { Second = a } });
        buffer.AddBuffer<Item>(b).Add(new Item { Value = 1, Ref = a });
        buffer.AppendToBuffer(b, new Item { Value = 2, Ref = b });
        buffer.Playback(em);

        // The real entities are found through the world, not through the deferred handles. Only
        // the instance has a Link, so the query gives realA, and its First field leads to realB.
        var instances = em.CreateEntityQuery(ComponentType.ReadOnly<Link>()).ToEntityArray(Allocator.Temp);
        var realA = instances[0];
        instances.Dispose();
        var link = em.GetComponent<Link>(realA);
        var realB = link.First;
        Assert.Equal(7, em.GetComponent<Health>(realA).Value);
        Assert.False(em.HasComponent<Prefab>(realA));
        Assert.Equal(realA, link.Inner.Second);
        Assert.True(em.Exists(realB));
        Assert.Equal([(1, realA), (2, realB)], em.GetBuffer<Item>(realB).AsSpan().ToArray().Select(i => (i.Value, i.Ref)));
    }

    [Theory]
    [InlineData("add")]
    [InlineData("set")]
    [InlineData("remove")]
    [InlineData("append")]
    [InlineData("add buffer")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("instantiate")]
    public void Commands_aimed_at_an_entity_that_died_before_playback_are_skipped(string command)
    {
        using var world = new World("dead");
        var em = world.EntityManager;
        var target = em.CreateEntity(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Item>());
        var bystander = em.CreateEntity(ComponentType.ReadWrite<Health>());
        using var buffer = new EntityCommandBuffer(Allocator.Temp);
        switch (command)
        {
            case "add": buffer.AddComponent(target, new Velocity()); break;
            case "set": buffer.SetComponent(target, new Health { Value = 3 }); break;
            case "remove": buffer.RemoveComponent<Health>(target); break;
            case "append": buffer.AppendToBuffer(target, new Item()); break;
            case "add buffer": buffer.AddBuffer<Item>(target).Add(new Item()); break;
            case "disable": buffer.SetEnabled(target, false); break;
            case "destroy": buffer.DestroyEntity(target); break;
            // Two commands depend on the dead target here: the instantiate has no source, and the
            // AddComponent aims at an instance that was never made. Both have to be skipped.
            case "instantiate": buffer.AddComponent<TagA>(buffer.Instantiate(target)); break;
        }
        buffer.AddComponent(bystander, new Health { Value = 9 }); // a later command still runs
        // Destroyed directly and after recording, so the buffer holds a handle that was valid when
        // recorded and is stale at playback.
        em.DestroyEntity(target);

        buffer.Playback(em);

        Assert.Equal(1, em.EntityCount);
        Assert.Equal(9, em.GetComponent<Health>(bystander).Value);
    }

    [Fact]
    public void Adding_present_components_sets_them_and_buffers_are_replaced()
    {
        using var world = new World("semantics");
        var em = world.EntityManager;
        var entity = em.CreateEntity(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<TagA>(), ComponentType.ReadWrite<TagB>());
        em.AddBuffer<Item>(entity).AddRange([new Item { Value = 1 }, new Item { Value = 2 }, new Item { Value = 3 }]);

        using var buffer = new EntityCommandBuffer(Allocator.Temp);
        buffer.AddComponent(entity, new Health { Value = 42 });
        buffer.RemoveComponent(entity, new ComponentTypeSet(ComponentType.ReadWrite<TagA>(), ComponentType.ReadWrite<TagB>()));
        // The entity's buffer holds 1, 2, 3 when this plays. AddBuffer replaces it with one that
        // takes 10, and the append then adds to the replacement, giving 10, 11 and not 1, 2, 3,
        // 10, 11.
        buffer.AddBuffer<Item>(entity).Add(new Item { Value = 10 });
        buffer.AppendToBuffer(entity, new Item { Value = 11 });
        buffer.SetEnabled(entity, false);
        buffer.Playback(em);

        Assert.Equal(42, em.GetComponent<Health>(entity).Value);
        Assert.False(em.HasComponent<TagA>(entity) || em.HasComponent<TagB>(entity));
        Assert.Equal([10, 11], em.GetBuffer<Item>(entity).AsSpan().ToArray().Select(i => i.Value));
        Assert.False(em.IsEnabled(entity));
        // The only entity with Health is now disabled, and a query that doesn't ask for disabled
        // entities passes over it.
        Assert.True(em.CreateEntityQuery(ComponentType.ReadOnly<Health>()).IsEmpty);
    }

    [Fact]
    public void Main_thread_commands_play_first_then_parallel_commands_by_sort_key()
    {
        using var world = new World("keys");
        var em = world.EntityManager;
        var log = em.CreateEntity(ComponentType.ReadWrite<LogEntry>());
        using var buffer = new EntityCommandBuffer(Allocator.Temp);
        var writer = buffer.AsParallelWriter();
        // Value numbers the entries in recording order, 0 to 4, while the first argument is the
        // sort key. The main-thread entry 3 has no sort key (its Key of -1 is only data) and plays
        // first; then key 1 gives 1, key 3 gives 4, and key 5 gives 0 and 2 in the order they were
        // recorded.
        writer.AppendToBuffer(5, log, new LogEntry { Key = 5, Value = 0 });
        writer.AppendToBuffer(1, log, new LogEntry { Key = 1, Value = 1 });
        writer.AppendToBuffer(5, log, new LogEntry { Key = 5, Value = 2 });
        buffer.AppendToBuffer(log, new LogEntry { Key = -1, Value = 3 });
        writer.AppendToBuffer(3, log, new LogEntry { Key = 3, Value = 4 });
        buffer.Playback(em);

        Assert.Equal([3, 1, 4, 0, 2], em.GetBuffer<LogEntry>(log).AsSpan().ToArray().Select(e => e.Value));
    }

    // A pooled stream keeps the entities an earlier buffer's creates made; a command that plays before its own
    // create must not take one of those for the entity it aims at.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_command_played_before_its_create_misses_instead_of_hitting_an_earlier_buffers_entity(bool fromMainThread)
    {
        using var world = new World("reused stream");
        var em = world.EntityManager;
        var health = em.CreateArchetype(ComponentType.ReadWrite<Health>());

        var earlier = new EntityCommandBuffer(Allocator.Temp);
        earlier.AsParallelWriter().CreateEntity(0, health);
        earlier.Playback(em);
        earlier.Dispose(); // its stream goes back to the pool and is the next one handed out
        // The entity made by the earlier buffer is the only one with Health, and its value is
        // still the default 0. A handle wrongly resolved to it would turn that into 13.
        var bystander = em.GetSingletonEntity<Health>();

        using var later = new EntityCommandBuffer(Allocator.Temp);
        var writer = later.AsParallelWriter();
        var made = writer.CreateEntity(5, health);
        // Main-thread commands play before any parallel one; a smaller key plays before a larger one.
        if (fromMainThread) later.SetComponent(made, new Health { Value = 13 });
        else writer.SetComponent(1, made, new Health { Value = 13 });
        later.Playback(em);

        Assert.Equal(0, em.GetComponent<Health>(bystander).Value);
        // The bystander and the entity from the later buffer: the missed set doesn't stop the
        // create that plays after it.
        Assert.Equal(2, em.EntityCount);
    }
}

public class ParallelCommandBufferTests
{
    private struct RecordJob : IJobEntity<RefRO<Health>>
    {
        public EntityCommandBuffer.ParallelWriter Writer;
        public Entity Log;
        public Entity Prefab;

        public void Execute(in EntityContext context, RefRO<Health> health)
        {
            // The index is unique to the entity within the query, so its commands stay together in
            // playback whichever worker recorded them. The spawned handle is used under the same
            // key as its Instantiate, which keeps the set after the create it depends on.
            int key = context.EntityIndexInQuery;
            Writer.AppendToBuffer(key, Log, new LogEntry { Key = key, Value = health.ValueRO.Value });
            var spawned = Writer.Instantiate(key, Prefab);
            Writer.SetComponent(key, spawned, new Health { Value = -health.ValueRO.Value });
            // Values 0, 3, 6 and so on destroy their entity between the two appends. The second
            // append still lands because it aims at Log.
            if (health.ValueRO.Value % 3 == 0) Writer.DestroyEntity(key, context.Entity);
            Writer.AppendToBuffer(key, Log, new LogEntry { Key = key, Value = 1_000_000 + health.ValueRO.Value });
        }
    }

    /// <summary>
    /// Returns one flat array: 10,000 log values (two for each of 5,000 entities), the indices of
    /// the spawned entities, their Health values, and the entity count. The caller slices the log
    /// off the front, so that part must stay first.
    /// </summary>
    private static int[] PlaybackWithWorkers(int workers, JobStatistics statistics)
    {
        using var scope = JobsUtility.Use(Workers.Spread(workers, statistics));
        using var world = new World("parallel");
        var em = world.EntityManager;
        for (int i = 0; i < 5000; i++) em.CreateSingleton(new Health { Value = i });
        var log = em.CreateEntity(ComponentType.ReadWrite<LogEntry>());
        var prefab = em.CreateEntity(ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<TagA>());
        // Instances inherit TagA from the prefab while the 5,000 sources lack it, so excluding
        // TagA selects the sources, and asking for it after playback selects the instances.
        var query = em.CreateEntityQuery(new EntityQueryDesc { All = [ComponentType.ReadOnly<Health>()], None = [ComponentType.ReadOnly<TagA>()] });

        using var buffer = new EntityCommandBuffer(Allocator.TempJob);
        new RecordJob { Writer = buffer.AsParallelWriter(), Log = log, Prefab = prefab }.ScheduleParallel(query).Complete();
        buffer.Playback(em);

        // The log order plus the created entities' handles and values capture the whole playback order.
        var spawned = em.CreateEntityQuery(ComponentType.ReadOnly<TagA>());
        using var spawnedEntities = spawned.ToEntityArray(Allocator.Temp);
        using var spawnedValues = spawned.ToComponentDataArray<Health>(Allocator.Temp);
        return [.. em.GetBuffer<LogEntry>(log).AsSpan().ToArray().Select(e => e.Value),
            .. spawnedEntities.ToArray().Select(e => e.Index), .. spawnedValues.ToArray().Select(h => h.Value), em.EntityCount];
    }

    [Fact]
    public void Parallel_recording_plays_back_identically_with_one_or_eight_workers()
    {
        var statistics = new JobStatistics();
        var one = PlaybackWithWorkers(1, statistics);
        var eight = PlaybackWithWorkers(8, statistics);

        Assert.Equal(one, eight);
        Workers.AssertTookPart(statistics);
        var log = one.AsSpan(0, 10000).ToArray();
        // Each entity's two entries share a key and stay adjacent: 0, 1000000, 1, 1000001 and so
        // on up to 4999, 1004999.
        Assert.Equal(Enumerable.Range(0, 5000).SelectMany(i => new[] { i, 1_000_000 + i }), log);
    }

    /// <summary>Logs, keyed by its chunk, the value of each entity it visits plus <see cref="Offset"/>.</summary>
    private struct LogByChunk : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter Writer;
        public Entity Log;
        public int Offset;
        public bool OneKeyForAll;

        public void Execute(in ArchetypeChunk chunk)
        {
            // A chunk that takes a while keeps any one worker from taking them all.
            if (OneKeyForAll) Thread.Sleep(1);
            // The index counts chunks within the pass's own query, so passes over different
            // queries both use keys 0, 1, 2 and so on, and their entries meet under equal keys.
            // With OneKeyForAll, chunks taken by different workers meet under key 0 instead.
            int key = OneKeyForAll ? 0 : chunk.ChunkIndexInQuery;
            foreach (var health in chunk.GetReadOnlySpan<Health>())
                Writer.AppendToBuffer(key, Log, new LogEntry { Key = key, Value = Offset + health.Value });
        }
    }

    /// <summary>Two passes over two queries of 40 chunks each record through one writer with the same chunk keys.</summary>
    private static int[] TwoPassesWithWorkers(int workers, JobStatistics statistics)
    {
        using var world = new World("two passes", new WorldSettings { Jobs = Workers.Spread(workers, statistics) });
        var em = world.EntityManager;
        var shape = em.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Padding>());
        var tagged = em.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Padding>(), ComponentType.ReadWrite<TagA>());
        for (int i = 0; i < 40 * shape.ChunkCapacity; i++)
        {
            // Both sets get the same values, so Offset is what tells the passes apart in the log.
            em.SetComponent(em.CreateEntity(shape), new Health { Value = i });
            em.SetComponent(em.CreateEntity(tagged), new Health { Value = i });
        }
        var log = em.CreateEntity(ComponentType.ReadWrite<LogEntry>());
        var first = em.CreateEntityQuery(new EntityQueryDesc { All = [ComponentType.ReadOnly<Health>()], None = [ComponentType.ReadOnly<TagA>()] });
        var second = em.CreateEntityQuery(ComponentType.ReadOnly<Health>(), ComponentType.ReadOnly<TagA>());

        using var buffer = new EntityCommandBuffer(Allocator.TempJob);
        using (world.Enter())
        {
            var writer = buffer.AsParallelWriter();
            // Completed before the second pass is scheduled, so the order of the passes is fixed
            // and can decide between equal keys.
            new LogByChunk { Writer = writer, Log = log, Offset = 0 }.ScheduleParallel(first).Complete();
            new LogByChunk { Writer = writer, Log = log, Offset = 1_000_000 }.ScheduleParallel(second).Complete();
        }
        buffer.Playback(em);
        return em.GetBuffer<LogEntry>(log).AsSpan().ToArray().Select(e => e.Value).ToArray();
    }

    [Fact]
    public void Equal_keys_of_two_passes_play_back_in_the_order_of_the_passes_with_any_number_of_workers()
    {
        var statistics = new JobStatistics();
        var one = TwoPassesWithWorkers(1, statistics);
        var eight = TwoPassesWithWorkers(8, statistics);

        Workers.AssertTookPart(statistics);
        Assert.Equal(one, eight);
        // Chunk by chunk: the first pass's entries of a chunk, then the second pass's.
        Assert.True(one[0] < 1_000_000 && one[^1] >= 1_000_000);
        // A second-pass value directly followed by a first-pass one shows that the passes
        // interleave by key: chunk 0 of both, then chunk 1 of both. Playing one whole pass after
        // the other would satisfy the check above but not produce such a pair.
        Assert.Contains(one.Zip(one.Skip(1)), p => p.First >= 1_000_000 && p.Second < 1_000_000);
    }

    [CheckedFact]
    public void One_key_recorded_by_several_workers_of_one_pass_fails_the_playback()
    {
        var statistics = new JobStatistics();
        using var world = new World("one key", new WorldSettings { Jobs = Workers.Spread(8, statistics) });
        var em = world.EntityManager;
        var shape = em.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Padding>());
        for (int i = 0; i < 40 * shape.ChunkCapacity; i++) em.CreateEntity(shape);
        var log = em.CreateEntity(ComponentType.ReadWrite<LogEntry>());
        var query = em.CreateEntityQuery(ComponentType.ReadOnly<Health>(), ComponentType.ReadOnly<Padding>());
        using var buffer = new EntityCommandBuffer(Allocator.TempJob);
        using (world.Enter())
            new LogByChunk { Writer = buffer.AsParallelWriter(), Log = log, OneKeyForAll = true }.ScheduleParallel(query).Complete();
        // Has to hold before the error can be expected: had one worker taken all 40 chunks, key 0
        // would have a single recorder and no clash.
        Workers.AssertTookPart(statistics);

        var error = Assert.Throws<InvalidOperationException>(() => buffer.Playback(em));

        Assert.Contains("same sort key", error.Message);
        // Played back all the same: nothing is left half done.
        Assert.Equal(40 * shape.ChunkCapacity, em.GetBuffer<LogEntry>(log).Length);
    }

    /// <summary>
    /// Holds 256 ints, 1,024 bytes per entity, so few entities fit in a chunk and filling 40 chunks
    /// takes only a modest number of them.
    /// </summary>
    [InlineArray(256)]
    private struct Padding : IComponentData
    {
        private int _element;
    }
}
