/*
 * Plays the same seeded battle twice, on one job worker and on several, and demands the same end
 * state. The march helper boots a game, runs it to a fixed point and folds the state into one
 * hash, which the test compares between the two runs. HashCode uses a seed chosen per process, so
 * these hashes can only be compared within one run and never stored as expected values.
 */
using Engine.Core.Flows;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.movement;
using Game.Boot.Scenarios;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.movement;

[Collection(GameFlowCollection.Name)]
public sealed class movement_determinism_tests
{
    /// <summary>
    /// The armies marching in squads until they meet: a hash of every unit's pose, path and slot and of every squad's
    /// list order, and whether path searches ran on more than one worker.
    /// </summary>
    private static (long hash, bool shared) march(WorldSettings jobs)
    {
        var armies = new armies_scenario(600, seed: 4);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings(jobs));
        game.Boot();
        armies.run(quit_when_done: false).Forget();
        game.FramesUntil(() => armies.watch is not null, maxFrames: 3000);
        // The step limit is lifted so that it cannot be reached during the thousand frames that
        // follow.
        armies.watch!.max_steps = int.MaxValue;
        game.Frame(1000);

        var em = World.Default!.EntityManager;
        var hash = new HashCode();
        using var units = em.CreateEntityQuery(ComponentType.ReadOnly<navmesh_agent_component>()).ToEntityArray(Allocator.Temp);
        // HashCode depends on the order of its input, so units are sorted by index to keep the
        // query's order out of the result.
        foreach (var unit in units.AsSpan().ToArray().OrderBy(u => u.Index))
        {
            hash.Add(unit.Index);
            hash.Add(em.GetComponent<LocalTransform>(unit).Position);
            hash.Add(em.GetComponent<LocalTransform>(unit).Rotation);
            hash.Add(em.GetComponent<navmesh_agent_component>(unit).destination_valid);
            foreach (var waypoint in em.GetBuffer<nav_waypoint_component>(unit).AsSpan()) hash.Add(waypoint.point);
            if (em.TryGetComponent<role_in_team_position>(unit, out var slot)) hash.Add(slot.relative_position_from_team);
        }
        using var squads = em.CreateEntityQuery(ComponentType.ReadOnly<team_self_role_position_slot_sorted>()).ToEntityArray(Allocator.Temp);
        foreach (var squad in squads.AsSpan())
            foreach (var entry in em.GetBuffer<team_self_role_position_slot_sorted>(squad).AsSpan()) hash.Add(entry.role_e.Index);

        var queries = World.Default.GetExistingSystem<pathfinding_system>()!.PointerArray;
        // Leaves out the first query and asks whether any other one expanded nodes.
        var shared = queries.Skip(1).Any(q => q.NodesUsed > 0);
        return (hash.ToHashCode(), shared);
    }

    [Fact]
    public void Formations_and_paths_come_out_the_same_on_one_worker_and_on_several()
    {
        var statistics = new JobStatistics();
        var (one, _) = march(workers.one);
        var (several, shared) = march(workers.spread(6, statistics));
        // Equal hashes prove little if the second run also stayed on one thread, so both this and
        // the shared flag must hold first.
        workers.assert_took_part(statistics);
        Assert.True(shared, "no path search ran on a pool worker");
        Assert.Equal(one, several);
    }
}
