using Engine.Core.Flows;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Physics.Systems;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.Boot.Scenarios;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.Boot;

[Collection(GameFlowCollection.Name)]
public sealed class armies_steady_allocation_tests
{
    /// <summary>The per-unit systems of a battle, which run every step over every unit, and the physics world build over every body.</summary>
    private static readonly Type[] per_unit_systems =
    [
        typeof(role_main_skill_system), typeof(turret_reference_system), typeof(buff_update_system), typeof(pre_buff_reaction_system),
        typeof(die_system), typeof(role_post_update_system), typeof(BuildPhysicsWorldSystem),
    ];

    [Fact]
    public void A_warm_battle_of_two_armies_allocates_nothing_per_step_in_the_per_unit_systems()
    {
        // One worker: every job runs on this thread, so the per-thread count sees all of a system's work.
        JobsUtility.SetWorkerCount(1);
        try
        {
            using var game = new GameHarness(sessionsBefore: 1);
            game.Boot();
            var armies = new armies_scenario(300, seed: 3);
            armies.run(quit_when_done: false).Forget();
            game.FramesUntil(() => armies.watch is not null, maxFrames: 3000);
            Assert.NotNull(armies.watch);
            armies.watch!.max_steps = int.MaxValue;
            // In contact and past every list's growth.
            game.Frame(240);

            SystemTimings.Reset();
            SystemTimings.Enabled = true;
            game.Frame(120);
            SystemTimings.Enabled = false;

            Assert.True(armies.watch.alive_by_team.Count == 2, "the armies were no longer both fighting");
            var allocating = per_unit_systems.Select(s => (s.Name, bytes: SystemTimings.AllocatedBytes(s))).Where(p => p.bytes != 0).ToList();
            Assert.True(allocating.Count == 0, "allocated in 120 warm steps: " + string.Join(", ", allocating.Select(p => $"{p.Name} {p.bytes} B")));
        }
        finally
        {
            SystemTimings.Enabled = false;
            SystemTimings.Reset();
            JobsUtility.SetWorkerCount(Environment.ProcessorCount);
            battle_config.seed_ticks_source = static () => DateTime.Now.Ticks;
        }
    }
}
