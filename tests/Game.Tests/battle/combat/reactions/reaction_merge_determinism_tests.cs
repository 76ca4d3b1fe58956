/*
 * Checks that many carriers aimed at one unit are merged in the same order whether one or several
 * workers run the jobs. Run builds the same world under given settings, performs one step and
 * returns the unit's create indexes and reactions in buffer order, plus the create order the rule
 * predicts. The test compares a single-worker run with a spread one.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.reactions;

[Collection(GameFlowCollection.Name)]
public sealed class reaction_merge_determinism_tests
{
    private const int Carriers = 240;

    /// <summary>Carriers in creation order with creator ids 3, 1, 2, 3, 1, …; each brings one create entry numbered by its place.</summary>
    private static (int[] create_order, (int id, uint random, float life)[] reactions, int[] expected) Run(WorldSettings settings)
    {
        using var w = new reaction_world(settings: settings);
        var prefab = w.Template(1);
        var unit = w.Unit();
        var carriers = new List<(int id, Entity carrier, int k)>();
        for (var k = 0; k < Carriers; k++)
        {
            var r = reaction_world.Reaction(conditions: (logical_operator.and, reaction_type.on_die));
            r.id = k;
            // Every fourth carrier stacks onto the last (5, 5) layer and adds its own life to it.
            if (k % 4 == 0) r.overlay_data = new overlay_data { overlay_range = new int2(5, 5), max_layer = 1, life_time_set_style = life_time_set_style.last, overlay_style = buff_overlay_style.life_time_set };
            // Lives differ by carrier. Each later stacking carrier sets the shared layer's life to
            // its own, so the final life reveals which one was merged last.
            r.life_time = 10 + k;
            var id = 1 + (k + 2) % 3;
            carriers.Add((id, w.Carrier(id, r, [unit], entries: [reaction_world.Entry(prefab, 1000 + k)]), k));
        }
        w.Step();
        // Of the stacking carriers, the first in merge order appends its entry and the others find
        // the layer full and bring none. k = 0 has creator id 3 and k = 4 has id 1, so 0 loses its
        // entry although it was created earlier. That leaves 180 + 1 = 181 entries.
        var expected = carriers.Where(c => c.k % 4 != 0 || c.k == carriers.Where(d => d.k % 4 == 0).OrderBy(d => d.id).ThenBy(d => d.carrier).First().k)
            .OrderBy(c => c.id).ThenBy(c => c.carrier).Select(c => 1000 + c.k).ToArray();
        var create = w.EM.GetBuffer<create_object_reference_component>(unit).AsSpan().ToArray().Select(c => c.create_object.index).ToArray();
        var reactions = w.Reactions(unit).Select(r => (r.id, r.random.state, r.life_time)).ToArray();
        return (create, reactions, expected);
    }

    [Fact]
    public void The_merge_order_is_creator_id_then_carrier_whatever_the_worker_count()
    {
        var statistics = new JobStatistics();
        var one = Run(workers.one);
        var many = Run(workers.spread(8, statistics));
        // Equal results would say nothing about threading if the spread run had not really used
        // its workers.
        workers.assert_took_part(statistics);
        Assert.Equal(one.expected, one.create_order);
        Assert.Equal(one.expected, many.create_order);
        Assert.Equal(one.reactions, many.reactions);
    }
}
