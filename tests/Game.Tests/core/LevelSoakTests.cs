/*
 * Plays fifty start-and-exit cycles in one game and looks for anything left behind. Each cycle
 * records the entity count of the new world, and settled managed memory is compared between cycles
 * 10 and 50.
 */
using Engine.Entities;
using Game.core;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class LevelSoakTests
{
    [Fact]
    public void Fifty_level_cycles_start_every_world_alike_and_do_not_grow_managed_memory()
    {
        using var game = new GameHarness(sessionsBefore: 1);
        game.Boot();
        game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2);
        var mgr = game.Mgr;
        var entityCounts = new List<int>();
        long memoryAtTen = 0;

        for (var cycle = 1; cycle <= 50; cycle++)
        {
            mgr.start_battle(battle_mode.story);
            game.Frame(5);
            var exit = mgr.exit_battle();
            game.FramesUntil(() => exit.IsCompleted && mgr.all_team_es.Count == 2);
            Assert.True(exit.IsCompletedSuccessfully);
            // Prefabs, disabled entities and system entities are included, so leftovers of those
            // kinds count too.
            entityCounts.Add(World.Default!.EntityManager.CreateEntityQuery(new EntityQueryDesc
            {
                Options = EntityQueryOptions.IncludePrefab | EntityQueryOptions.IncludeDisabled | EntityQueryOptions.IncludeSystems,
            }).CalculateEntityCount());
            // Memory taken up during the first ten cycles belongs to the baseline, not to the
            // growth.
            if (cycle == 10) memoryAtTen = SettledMemory();
        }

        Assert.Single(entityCounts.Distinct());
        var growth = SettledMemory() - memoryAtTen;
        Assert.True(growth < 2 * 1024 * 1024, $"managed memory grew by {growth} bytes from cycle 10 to 50");
    }

    private static long SettledMemory()
    {
        // The second collection frees objects whose finalizers ran after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
