using Engine.Core.Flows;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics.Systems;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.Boot.Scenarios;
using Game.core;
using Game.meta;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.Boot;

[Collection(GameFlowCollection.Name)]
public sealed class armies_steady_allocation_tests
{
    /// <summary>The per-unit systems of a battle, which run every step over every unit, the physics build, step and
    /// export over every body and the trigger states over every overlapping pair: these never allocate once warm.</summary>
    private static readonly Type[] per_unit_systems =
    [
        typeof(role_main_skill_system), typeof(turret_reference_system), typeof(buff_update_system), typeof(pre_buff_reaction_system),
        typeof(die_system), typeof(role_post_update_system), typeof(BuildPhysicsWorldSystem), typeof(StepPhysicsWorldSystem),
        typeof(ExportPhysicsWorldSystem), typeof(StatefulTriggerEventSystem), typeof(put_role_in_team_slot_system),
        typeof(role_position_in_team_allocation_system), typeof(role_pre_move_system), typeof(pathfinding_system), typeof(character_move_input_system),
        typeof(armies_march_system), typeof(role_skin_mr_init_system), typeof(role_skin_mr_update_system), typeof(role_skin_mr_destroy_system),
        typeof(role_foot_ui_system), typeof(skin_anchor_ltw_copy_system),
    ];

    /// <summary>Steps of the measured window in which the fixed step may allocate: the world meeting an entity shape
    /// for the first time (a unit kind's first death) makes an archetype or a graph edge, while a per-step source
    /// allocates in most steps.</summary>
    private const int max_allocating_steps = 3;

    // In contact or marching, and the render quality (at the highest the dead leave physics corpses).
    [Theory]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void A_warm_battle_of_two_armies_allocates_nothing_per_step(bool in_contact, int quality)
    {
        // One worker: every job runs on this thread, so the per-thread count sees all of a system's work.
        try
        {
            // Timings on, so their own tables are grown before measuring.
            SystemTimings.Enabled = true;
            var (game, armies) = warm_battle(workers.one, in_contact, quality);
            using var _ = game;

            var per_unit = new long[per_unit_systems.Length];
            var allocating_steps = new List<string>();
            var counted = 0;
            for (var step = 0; step < 120; step++)
            {
                SystemTimings.Reset();
                game.Frame();
                for (var i = 0; i < per_unit.Length; i++) per_unit[i] += SystemTimings.AllocatedBytes(per_unit_systems[i]);
                if (SystemTimings.AllocatedBytes(typeof(FixedStepSimulationSystemGroup)) == 0) continue;
                var systems = SystemTimings.Top(int.MaxValue).Select(t => t.system)
                    .Where(t => !typeof(ComponentSystemGroup).IsAssignableFrom(t) && SystemTimings.AllocatedBytes(t) != 0).ToList();
                counted++;
                allocating_steps.Add($"step {step}: " + string.Join(", ", systems.Select(t => $"{t.Name} {SystemTimings.AllocatedBytes(t)} B")));
            }
            SystemTimings.Enabled = false;

            Assert.True(armies.watch!.alive_by_team.Count == 2, "the armies were no longer both fighting");
            var allocating = per_unit_systems.Select((s, i) => (s.Name, bytes: per_unit[i])).Where(p => p.bytes != 0).ToList();
            Assert.True(allocating.Count == 0, "allocated in 120 warm steps: " + string.Join(", ", allocating.Select(p => $"{p.Name} {p.bytes} B")));
            Assert.True(counted <= max_allocating_steps,
                $"the fixed step allocated in {counted} of 120 warm steps:\n" + string.Join("\n", allocating_steps));
        }
        finally
        {
            SystemTimings.Enabled = false;
            SystemTimings.Reset();
        }
    }

    [Fact]
    public void A_warm_battle_on_several_workers_has_steps_that_allocate_on_no_thread()
    {
        // The game's threads exactly: this one and the pool's. A per-step source on the workers (a job's scratch, a
        // closure or boxing in a dispatch) never shows in the scheduling thread's count, and other threads of the
        // test process (the runner's, the runtime's) allocate now and then, so they are left out. A new high of some
        // worker's scratch may allocate in a window; a per-step source allocates in every one.
        var statistics = new JobStatistics();
        var (game, armies) = warm_battle(workers.spread(4, statistics), in_contact: true);
        using var _ = game;

        var allocated = new long[12];
        for (var window = 0; window < allocated.Length; window++)
        {
            var before = game_thread_bytes();
            game.Frame(10);
            allocated[window] = game_thread_bytes() - before;
        }

        Assert.True(armies.watch!.alive_by_team.Count == 2, "the armies were no longer both fighting");
        Assert.True(allocated.Min() == 0, $"allocated per window of 10 warm steps: {string.Join(", ", allocated)} B");
        workers.assert_took_part(statistics);
    }

    /// <summary>Bytes allocated by this thread and by the pool's threads while they ran passes.</summary>
    private static long game_thread_bytes() => GC.GetAllocatedBytesForCurrentThread() + JobsUtility.PoolAllocatedBytes;

    /// <summary>
    /// Boots the game and runs two armies of 1,000 units until, in contact, they are past every list's growth, or,
    /// marching, their squads and paths are under way.
    /// </summary>
    private static (GameHarness game, armies_scenario armies) warm_battle(WorldSettings jobs, bool in_contact, int quality = 2)
    {
        var armies = new armies_scenario(1000, seed: 3, in_contact: in_contact);
        var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings(jobs));
        try
        {
            game.Boot();
            armies.run(quit_when_done: false).Forget();
            game.FramesUntil(() => armies.watch is not null, maxFrames: 3000);
            Assert.NotNull(armies.watch);
            settings_ui_mgr.Instance!.quality = quality;
            armies.watch!.max_steps = int.MaxValue;
            // In contact every kind has met its first deaths (each a new entity shape) by then.
            game.Frame(in_contact ? 900 : 300);
            return (game, armies);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    [Fact]
    public void Command_buffers_pending_together_reuse_what_one_buffer_at_a_time_warmed()
    {
        // In a battle how many buffers are pending at once, and which pooled buffer gets the big batch, changes
        // from step to step; a warm world must not allocate for that. Main-thread recording and a parallel writer
        // with keys out of order (sorted at playback), creates whose deferred handles later commands use.
        using var world = new World("command buffer reuse");
        var em = world.EntityManager;
        var shape = em.CreateArchetype(ComponentType.ReadWrite<LocalTransform>());
        var made = em.CreateEntityQuery(ComponentType.ReadOnly<LocalTransform>());
        var pending = new EntityCommandBuffer[2];

        // As many entities and commands per step as measured below, all in one buffer.
        for (var i = 0; i < 3; i++) step(em, shape, made, pending.AsSpan(0, 1), creates: 400);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            step(em, shape, made, pending, creates: 200);
            step(em, shape, made, pending.AsSpan(0, 1), creates: 400);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, made.CalculateEntityCount());
    }

    /// <summary>Fills <paramref name="pending"/> new buffers, plays them back in order, disposes them, then clears the world.</summary>
    private static void step(EntityManager em, EntityArchetype shape, EntityQuery made, Span<EntityCommandBuffer> pending, int creates)
    {
        for (var b = 0; b < pending.Length; b++)
        {
            var main = pending[b] = new EntityCommandBuffer(Allocator.TempJob);
            var parallel = main.AsParallelWriter();
            for (var i = 0; i < creates; i++)
            {
                var own = main.CreateEntity(shape);
                main.SetComponent(own, new LocalTransform { Scale = i });
                var key = creates - i;
                var other = parallel.CreateEntity(key, shape);
                parallel.SetComponent(key, other, new LocalTransform { Scale = -key });
            }
        }
        foreach (var buffer in pending)
        {
            buffer.Playback(em);
            // Not an assert: a passing one allocates.
            if (made.CalculateEntityCount() != 2 * creates) throw new InvalidOperationException($"playback made {made.CalculateEntityCount()} entities, not {2 * creates}");
            buffer.Dispose();
            em.DestroyEntity(made);
        }
    }
}
