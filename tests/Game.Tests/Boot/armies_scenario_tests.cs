using Engine.Core.Flows;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Game.battle.lifecycle;
using Game.Boot.Scenarios;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.Boot;

[Collection(GameFlowCollection.Name)]
public sealed class armies_scenario_tests
{
    /// <summary>Two armies of mixed kinds fight until one side is gone; the result line of one run.</summary>
    private static (string line, armies_watch_system watch) fight(int units, uint seed, int workers)
    {
        JobsUtility.SetWorkerCount(workers);
        using var game = new GameHarness(sessionsBefore: 1);
        game.Boot();
        var armies = new armies_scenario(units, seed);
        var run = armies.run(quit_when_done: false);
        game.FramesUntil(() => run.IsCompleted, maxFrames: 20_000);
        Assert.True(run.IsCompletedSuccessfully);
        return (armies.result_line!, armies.watch!);
    }

    [Fact]
    public void Units_of_every_kind_share_their_chunks()
    {
        // A unit alone in its chunk costs 16 KB and a chunk visit in every per-unit system; an inline list of
        // large elements (the buff list once) is what pushes a unit there.
        using var game = new GameHarness(sessionsBefore: 1);
        game.Boot();
        var armies = new armies_scenario(40, seed: 2);
        armies.run(quit_when_done: false).Forget();
        game.FramesUntil(() => armies.watch is not null, maxFrames: 3000);
        var em = World.Default!.EntityManager;
        using var units = em.CreateEntityQuery(ComponentType.ReadOnly<role_state_component>()).ToEntityArray(Allocator.Temp);
        Assert.NotEmpty(units.AsSpan().ToArray());
        foreach (var unit in units.AsSpan())
            Assert.True(em.GetArchetype(unit).ChunkCapacity >= 4, $"{em.GetArchetype(unit)} holds {em.GetArchetype(unit).ChunkCapacity} per chunk");
    }

    [Fact]
    public void A_fight_stopped_by_the_step_limit_is_reported_unfinished_without_a_winner()
    {
        try
        {
            using var game = new GameHarness(sessionsBefore: 1);
            game.Boot();
            var armies = new armies_scenario(40, seed: 3);
            var run = armies.run(quit_when_done: false);
            game.FramesUntil(() => armies.watch is not null, maxFrames: 3000);
            // While it goes on the line says so too.
            Assert.Matches(@"^armies unfinished steps=\d+ alive=40$", armies.result_line);
            armies.watch!.max_steps = 30;
            game.FramesUntil(() => run.IsCompleted, maxFrames: 100);

            Assert.True(run.IsCompletedSuccessfully);
            Assert.Null(armies.failure);
            Assert.True(armies.stopped_by_step_limit);
            Assert.Equal("armies unfinished steps=30 alive=40", armies.result_line);
        }
        finally
        {
            battle_config.seed_ticks_source = static () => DateTime.Now.Ticks;
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_fight_with_one_worker_and_with_eight()
    {
        try
        {
            var (one, watch) = fight(60, seed: 7, workers: 1);
            var (eight, _) = fight(60, seed: 7, workers: 8);
            Assert.Equal(one, eight);
            // The fight ended with one side gone, not by the step limit.
            Assert.True(watch.steps < watch.max_steps, one);
            Assert.False(watch.stopped_by_step_limit);
            Assert.NotEqual(0, watch.winner_team_id);
            Assert.Single(watch.alive_by_team);
        }
        finally
        {
            JobsUtility.SetWorkerCount(Environment.ProcessorCount);
            battle_config.seed_ticks_source = static () => DateTime.Now.Ticks;
        }
    }
}
