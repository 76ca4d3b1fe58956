using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class SteadyAllocationTests
{
    [Fact]
    public void A_warm_level_with_two_armies_allocates_nothing_per_frame()
    {
        using var game = new GameHarness(sessionsBefore: 1);
        game.Boot();
        game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2 && Game_Mgr.pool.is_done());
        var em = Game_Mgr.EM;
        var ecb = Game_Mgr.BFSSECB.CreateCommandBuffer();
        foreach (var (name, team_id, x) in new[] { ("f1_melee_trooper", 1, -10f), ("f2_melee_ravager", 2, 10f) })
        {
            var prefab = Game_Mgr.pool.get_prefab(name);
            var team = em.GetComponent<team_info>(game.Mgr.get_team_e(team_id));
            for (var i = 0; i < 50; i++)
            {
                var unit = ecb.Instantiate(prefab);
                ecb.SetComponent(unit, LocalTransform.FromPosition(new float3(x, 1, i * 2 - 50)));
                ecb.AddComponent(unit, team);
            }
        }
        game.Frame(300);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Frame(200);
        var main = GC.GetAllocatedBytesForCurrentThread() - before;

        // The frame runs on this thread (jobs run their work structs without allocating); the test host's own
        // threads allocate now and then, so the process-wide count is not a fair measure here.
        Assert.True(main == 0, $"200 warm frames allocated {main} bytes on the main thread ({JobsUtility.WorkerCount} workers)");
    }
}
