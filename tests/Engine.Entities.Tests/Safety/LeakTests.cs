/*
 * Builds worlds around small systems that either forget or free native memory, then looks at what
 * the world's Dispose reports. Updating the world runs the system, and disposing it compares what
 * was allocated with what was freed and throws with a count if blocks are left. The leaking cases
 * need checked builds, while the clean case runs in all builds. Expected counts are exact, so
 * changing how much a system allocates means changing the number in its test.
 */
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities.Tests.Safety;

/// <summary>A world's dispose tells, in checked builds, whether its systems or their jobs left native memory behind.</summary>
public class LeakTests
{
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class ForgetsItsList : SystemBase
    {
        /// <summary>
        /// Static so that the test can reach the list after the world is gone and free it.
        /// </summary>
        public static NativeList<int> Kept;

        protected override void OnCreate()
        {
            Kept = new NativeList<int>(8, Allocator.Persistent);
        }

        protected override void OnUpdate() => Kept.Add(1);
    }

    private struct AllocateOnWorkers : IJobFor
    {
        /// <summary>
        /// Gives the job a visible result: each item stores its leaked block's length, which is 1.
        /// </summary>
        public NativeArray<int> Blocks;

        public void Execute(int index)
        {
            // One forgotten block per item, made on whichever worker runs it.
            var leaked = new NativeArray<int>(1, Allocator.Temp);
            Blocks[index] = leaked.Length;
        }
    }

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class LeaksOnWorkers : SystemBase
    {
        protected override void OnUpdate()
        {
            // Freed at the end of the update, so it adds nothing to the count; the blocks left are
            // the 64 made inside the job, one per index.
            using var blocks = new NativeArray<int>(64, Allocator.TempJob);
            new AllocateOnWorkers { Blocks = blocks }.ScheduleParallel(64, 1).Complete();
        }
    }

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class DisposesWhatItMade : SystemBase
    {
        private NativeList<int> _list;
        private NativeHashMap<int, int> _map;

        protected override void OnCreate()
        {
            _list = new NativeList<int>(8, Allocator.Persistent);
            _map = new NativeHashMap<int, int>(8, Allocator.Persistent);
        }

        protected override void OnUpdate()
        {
            _list.Add(1);
            // The list grows by one per update, so the key is new each time (1, 2, 3 and so on)
            // and the map grows too.
            _map[_list.Length] = 1;
            // The system does not free this buffer's storage; the entity stays alive, so the
            // world's own disposal has to release it for the clean test to pass.
            var buffer = EntityManager.AddBuffer<Item>(EntityManager.CreateEntity());
            for (int i = 0; i < 20; i++) buffer.Add(default); // past the inline capacity: its own block
        }

        protected override void OnDestroy()
        {
            _list.Dispose();
            _map.Dispose();
        }
    }

    [CheckedFact]
    public void A_world_whose_system_never_disposed_its_list_fails_on_dispose_naming_the_blocks_left()
    {
        var world = TestWorlds.Create(typeof(ForgetsItsList));
        world.Update(TestWorlds.Step);

        var error = Assert.Throws<InvalidOperationException>(world.Dispose);

        // The one list accounts for both blocks. It is made in OnCreate, so the count does not
        // depend on how many updates ran.
        Assert.Contains("left 2 native blocks", error.Message);
        // Dispose throws after tearing down, so the world counts as disposed even though it
        // reported a leak.
        Assert.False(world.IsCreated);
        ForgetsItsList.Kept.Dispose();
    }

    [CheckedFact]
    public void Blocks_that_jobs_allocate_on_pool_workers_count_against_the_world_that_scheduled_them()
    {
        var statistics = new JobStatistics();
        var world = TestWorlds.Create(TestWorlds.Spread(4, statistics), typeof(LeaksOnWorkers));
        // Exactly one update of the leaking system must run here, because a second would leave 128
        // blocks.
        world.Update(TestWorlds.Step);

        var error = Assert.Throws<InvalidOperationException>(world.Dispose);

        Assert.Contains("left 64 native blocks", error.Message);
        // Without this the count could be right although the scheduling thread had made all the
        // blocks itself.
        Workers.AssertTookPart(statistics);
    }

    [Fact]
    public void A_world_that_freed_all_it_made_disposes_cleanly()
    {
        var world = TestWorlds.Create(TestWorlds.Spread(4, new JobStatistics()), typeof(DisposesWhatItMade));
        for (int i = 0; i < 5; i++) world.Update(TestWorlds.Step);

        world.Dispose();

        Assert.False(world.IsCreated);
    }
}
