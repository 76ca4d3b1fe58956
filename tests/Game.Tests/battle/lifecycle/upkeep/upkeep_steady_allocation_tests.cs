/*
 * Measures that the upkeep systems allocate no managed memory once warm. It fills a world with 40
 * units that exercise the checks, steps it until buffers have grown, and then compares the
 * thread's allocation counter across 100 further steps.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.upkeep;

/// <summary>Runs every job on this thread, so the thread's allocation count covers the whole step.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class upkeep_steady_allocation_tests
{
    [Fact]
    public void Warm_upkeep_steps_allocate_nothing()
    {
        using var w = new upkeep_world(map_size: 1000, settings: workers.one);
        w.Ground(upkeep_world.Far);
        for (var i = 0; i < 40; i++)
        {
            // Short intervals keep the rules busy: a ground check is due every step, and the stuck
            // window ends every 4. do_not_auto_kill makes failed ground checks flag a unit instead
            // of removing it.
            var unit = w.Unit(upkeep_world.Far + new float3(i, 0, 0), new auto_kill_miss_road_role_component
            {
                do_not_auto_kill = true, detect_cooldown = 0.25f, not_move_kill_time = 1f, dis_threshold = 1f,
            }, i % 2 == 0 ? move_type.ground : move_type.air);
            w.EM.AddComponent(unit, new Game.battle.movement.navmesh_agent_component { destination_expect = upkeep_world.Far + new float3(0, 0, 50) });
            w.EM.AddComponent(unit, new common_state_component { delta_time = upkeep_world.Dt });
            w.EM.AddComponent(unit, new auto_modify_role_state { modify_cooldown = 0.5f, modify_value = 1, property_enum = property_enum.energy });
        }
        // Five seconds of warm-up cover the sixth failed check and several stuck windows and
        // payments, so first-time allocations fall outside the measurement.
        w.Step(20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"100 warm steps allocated {allocated} bytes");
    }
}
