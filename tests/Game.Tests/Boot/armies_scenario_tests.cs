using Engine.Core.Mathematics;
using Engine.Core.Flows;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.Boot.Scenarios;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.Boot;

[Collection(GameFlowCollection.Name)]
public sealed class armies_scenario_tests
{
    /// <summary>Steps between two state hashes of a fight.</summary>
    private const int hash_every = 20;

    /// <summary>
    /// Two armies of mixed kinds fight until one side is gone: the result line of one run, and the battle state's
    /// hash after every <see cref="hash_every"/> steps.
    /// </summary>
    private static (string line, armies_watch_system watch, List<(int step, ulong hash)> hashes) fight(int units, uint seed, WorldSettings jobs)
    {
        var armies = new armies_scenario(units, seed);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings(jobs));
        game.Boot();
        var run = armies.run(quit_when_done: false);
        var hashes = new List<(int step, ulong hash)>();
        game.FramesUntil(() =>
        {
            if (armies.watch is { } watch && watch.steps % hash_every == 0 && (hashes.Count == 0 || hashes[^1].step != watch.steps))
                hashes.Add((watch.steps, battle_state_hash.of(World.Default!.EntityManager)));
            return run.IsCompleted;
        }, maxFrames: 20_000);
        Assert.True(run.IsCompletedSuccessfully);
        return (armies.result_line!, armies.watch!, hashes);
    }

    [Fact]
    public void The_armies_start_over_80_m_apart_in_formation_march_to_meet_and_fight_to_the_end()
    {
        var armies = new armies_scenario(200, seed: 1);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings());
        game.Boot();
        var run = armies.run(quit_when_done: false);
        game.FramesUntil(() => armies.watch is { steps: > 0 }, maxFrames: 3000);
        var em = World.Default!.EntityManager;
        using var units = em.CreateEntityQuery(ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<team_info>())
            .ToEntityArray(Allocator.Temp);
        var sides = units.AsSpan().ToArray().GroupBy(u => em.GetComponent<team_info>(u).team_id)
            .Select(g => g.Select(u => em.GetComponent<LocalTransform>(u).Position).ToArray()).ToArray();
        Assert.Equal(2, sides.Length);
        var gap = sides[0].Min(a => sides[1].Min(b => math.distance(a.xz, b.xz)));
        Assert.True(gap >= 80f, $"the fronts start {gap} m apart");
        Assert.All(units.AsSpan().ToArray(), u => Assert.True(em.HasComponent<role_in_team_position>(u)));

        game.FramesUntil(() => run.IsCompleted, maxFrames: 20_000);
        Assert.NotNull(armies.result_line);
        Assert.StartsWith("armies winner=", armies.result_line);
        Assert.NotEqual(0, armies.watch!.winner_team_id);
        // Both sides walked about half the gap to meet, and then on.
        Assert.True(armies.watch.distance > 200 * gap / 2, $"{armies.result_line}");
    }

    [Fact]
    public void Units_of_every_kind_share_their_chunks()
    {
        // A unit alone in its chunk costs 16 KB and a chunk visit in every per-unit system; an inline list of
        // large elements (the buff list once) is what pushes a unit there.
        var armies = new armies_scenario(40, seed: 2);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings());
        game.Boot();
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
        var armies = new armies_scenario(40, seed: 3);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings());
        game.Boot();
        var run = armies.run(quit_when_done: false);
        game.FramesUntil(() => armies.watch is not null, maxFrames: 3000);
        // While it goes on the line says so too.
        Assert.Matches(@"^armies unfinished steps=\d+ alive=40 distance=\d+$", armies.result_line);
        armies.watch!.max_steps = 30;
        game.FramesUntil(() => run.IsCompleted, maxFrames: 100);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Null(armies.failure);
        Assert.True(armies.stopped_by_step_limit);
        Assert.Matches(@"^armies unfinished steps=30 alive=40 distance=\d+$", armies.result_line);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fight_step_by_step_with_one_worker_and_with_eight()
    {
        var statistics = new JobStatistics();
        var (one, watch, one_hashes) = fight(60, seed: 7, workers.one);
        var (eight, _, eight_hashes) = fight(60, seed: 7, workers.spread(8, statistics));

        workers.assert_took_part(statistics);
        var differs = one_hashes.Zip(eight_hashes).FirstOrDefault(p => p.First != p.Second);
        Assert.True(differs == default, $"the fights part at step {differs.First.step}: state hash {differs.First.hash:x16} with one worker, {differs.Second.hash:x16} with eight");
        Assert.Equal(one_hashes.Count, eight_hashes.Count);
        Assert.Equal(one, eight);
        // The fight ended with one side gone, not by the step limit.
        Assert.True(watch.steps < watch.max_steps, one);
        Assert.False(watch.stopped_by_step_limit);
        Assert.NotEqual(0, watch.winner_team_id);
        Assert.Single(watch.alive_by_team);
    }

    [Fact]
    public void Fights_of_different_seeds_part_in_their_state_hash()
    {
        // The hash sees what the fight is made of: another seed gives other rolls and so other hashes.
        var (_, _, seven) = fight(60, seed: 7, workers.one);
        var (_, _, eight) = fight(60, seed: 8, workers.one);

        Assert.Contains(seven.Zip(eight), p => p.First.step == p.Second.step && p.First.hash != p.Second.hash);
    }
}
