/*
 * Checks that evaluating and firing reactions allocates no managed memory once the world is warm.
 * It fills 40 units with three reactions and two harmful buffs each, runs 20 steps so that
 * first-time allocations are over, then measures the thread's allocated bytes across 100 more
 * steps.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.reactions;

/// <summary>Runs every job on this thread, so the thread's allocation count covers the whole step.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class reaction_steady_allocation_tests
{
    [Fact]
    public void Evaluating_and_firing_warm_reactions_allocates_nothing()
    {
        using var w = new reaction_world(settings: workers.one);
        var team = w.Team(1, 1);
        w.EM.AddComponent(team, new team_state_component());
        var prefab = w.Template(1);
        var attackers = new[] { w.Attacker(new float3(1, 0, 0)), w.Attacker(new float3(2, 0, 0)) };
        for (var u = 0; u < 40; u++)
        {
            // The entries' index matches no reaction: firing runs the whole creation path but spawns nothing.
            var unit = w.Unit(team, entries: reaction_world.Entry(prefab, index: 1));
            for (var k = 0; k < 3; k++)
            {
                // Cooldown 0 brings the reactions to evaluation in each step, and a chance of 0.5
                // mixes misses with firings, so both paths are measured.
                var r = reaction_world.Reaction(invoke_potential: 0.5f, cooltime: 0, index: 2,
                    conditions: [(logical_operator.and, reaction_type.on_hurt), (logical_operator.or, reaction_type.on_debuff)]);
                // Orders 3, 2, 1 run against the buffer order.
                r.order = 3 - k;
                r.source_team = team;
                // One reaction of the three inherits buff damage, so both ways of choosing the
                // damage are covered.
                r.inherit_from_buff_damage = k == 0;
                r.conditions.Add(new reaction_condition
                {
                    logical_operator_with_pre_condition = logical_operator.or,
                    reaction_type = reaction_type.on_property,
                    property_condition = new property_condition { value_a = property_enum.random01, compare_func = comparer.less, compare_value = 0.5f },
                });
                w.Give(unit, r);
            }
            foreach (var a in attackers) w.Buff(unit, a, 10);
        }
        // All 120 steps take 30 off a life of 100, so no reaction expires during the measurement.
        w.Step(20);

        // This counter only grows and a garbage collection does not lower it, so the difference is
        // the exact amount allocated in between.
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The message is built after the difference is taken and does not count.
        Assert.True(allocated == 0, $"100 warm steps allocated {allocated} bytes");
    }
}
