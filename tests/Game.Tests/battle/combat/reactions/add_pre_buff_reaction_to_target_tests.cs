/*
 * Checks how reaction carriers hand their reaction and its create entries to the units in their
 * target list. A test builds units and carriers in a reaction_world, runs one or more steps, then
 * reads the units' reaction buffers and create lists back. The step that hands a reaction over
 * also evaluates and ages it, so the lives compared after one step are one Dt short. The reactions
 * carry a condition that the living units fail, so no firing disturbs their timers or random
 * states.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.combat.reactions;

public sealed class add_pre_buff_reaction_to_target_tests : IDisposable
{
    private const float Dt = reaction_world.Dt;
    private readonly reaction_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A reaction that never fires (a living unit never meets on_die) with the given stacking rule.</summary>
    private static pre_buff_reaction_components Stacking(int id, int2 range, float life, int max_layer = 1,
        life_time_set_style set_style = life_time_set_style.last, buff_overlay_style style = buff_overlay_style.life_time_set)
    {
        var r = reaction_world.Reaction(conditions: (logical_operator.and, reaction_type.on_die));
        // The id tells in the results whether a surviving reaction is an old one (1, 2, 3) or the
        // newcomer (9).
        r.id = id;
        r.order = id;
        r.life_time = life;
        r.overlay_data = new overlay_data { overlay_range = range, max_layer = max_layer, life_time_set_style = set_style, overlay_style = style };
        return r;
    }

    /// <summary>
    /// Columns: case name, reactions already on the unit, the reaction given, and the ids expected
    /// with their lives before ageing. Ranges include both ends, so (1, 2) meets (2, 4) at 2 but
    /// misses (3, 4). Overlapping reactions count as layers; once max_layer is reached the newcomer
    /// is not appended but applies its life to the last overlapping reaction or to all of them.
    /// With (1, 1), (1, 2), (4, 5) present and max_layer 2, adding 3 to the last turns the 6 into 9
    /// and leaves the others alone. A life set to 0 removes the reaction.
    /// </summary>
    public static TheoryData<string, (int x, int y, float life)[], pre_buff_reaction_components, (int id, float life)[]> stacking => new()
    {
        { "full, last, set 0: the existing one goes, nothing comes", [(1, 1, 5)], Stacking(9, new int2(1, 1), 0), [] },
        { "full, last, set", [(1, 1, 5)], Stacking(9, new int2(1, 1), 7), [(1, 7)] },
        { "full, last, add", [(1, 1, 5)], Stacking(9, new int2(1, 1), 3, style: buff_overlay_style.life_time_add), [(1, 8)] },
        { "full, last, add: only the last overlapping", [(1, 1, 5), (1, 2, 6), (4, 5, 9)], Stacking(9, new int2(1, 1), 3, 2, style: buff_overlay_style.life_time_add), [(1, 5), (2, 9), (3, 9)] },
        { "full, all, add", [(1, 1, 5), (1, 2, 6)], Stacking(9, new int2(1, 1), 3, 2, life_time_set_style.all, buff_overlay_style.life_time_add), [(1, 8), (2, 9)] },
        { "full, all, set", [(1, 1, 5), (1, 2, 6)], Stacking(9, new int2(1, 1), 4, 2, life_time_set_style.all), [(1, 4), (2, 4)] },
        { "full, all, set 0: all overlapping go", [(1, 1, 5), (0, 0, 6), (1, 2, 7)], Stacking(9, new int2(1, 1), 0, 2, life_time_set_style.all), [(2, 6)] },
        { "full, do not append", [(1, 1, 5)], Stacking(9, new int2(1, 1), 3, style: buff_overlay_style.do_not_append), [(1, 5)] },
        { "full, set max", [(1, 1, 5)], Stacking(9, new int2(1, 1), 30, style: buff_overlay_style.life_time_set_max), [(1, 5)] },
        { "room for a layer", [(1, 1, 5)], Stacking(9, new int2(1, 1), 3, 2), [(1, 5), (9, 3)] },
        { "a new (0, 0) never stacks", [(0, 0, 5)], Stacking(9, new int2(0, 0), 3), [(1, 5), (9, 3)] },
        { "an existing (0, 0) is no layer", [(0, 0, 5)], Stacking(9, new int2(1, 1), 3), [(1, 5), (9, 3)] },
        { "no overlap", [(3, 4, 5)], Stacking(9, new int2(1, 2), 3), [(1, 5), (9, 3)] },
        { "the new range's end inside the existing one", [(2, 4, 5)], Stacking(9, new int2(1, 2), 0), [] },
    };

    [Theory]
    [MemberData(nameof(stacking))]
    public void A_reaction_stacks_onto_the_targets_reactions_by_its_overlay_rule(string _,
        (int x, int y, float life)[] existing, pre_buff_reaction_components given, (int id, float life)[] expected)
    {
        var unit = _w.Unit();
        // Ids follow buffer order from 1, so "last" in the table means the highest overlapping id.
        for (var k = 0; k < existing.Length; k++)
            _w.Give(unit, Stacking(k + 1, new int2(existing[k].x, existing[k].y), existing[k].life));
        _w.Carrier(5, given, [unit]);
        _w.Step();
        // The evaluation of the same step has aged every reaction by one step.
        Assert.Equal(expected.Select(e => (e.id, e.life - Dt)), _w.Reactions(unit).Select(r => (r.id, r.life_time)).OrderBy(r => r.id));
    }

    [Fact]
    public void Appended_reactions_bring_their_create_entries_without_duplicates_and_a_full_stack_brings_none()
    {
        var t1 = _w.Template(1);
        var t2 = _w.Template(2);
        // The unit already holds (5, t1), so the same pair coming from carrier 1 must be dropped.
        var unit = _w.Unit(entries: reaction_world.Entry(t1, 5));
        var bare = _w.Unit();
        // A unit without a create list must still receive the reaction, although its entries have
        // nowhere to go.
        _w.EM.RemoveComponent<create_object_reference_component>(bare);
        var other = _w.Attacker(default);
        // Entity.Null and the attacker, which has no reaction buffer, stand before bare in the
        // list. That bare gets its reaction shows that such targets are skipped without ending the
        // handover.
        _w.Carrier(1, Stacking(1, new int2(1, 1), 10), [unit, Entity.Null, other, bare],
            entries: [reaction_world.Entry(t1, 5), reaction_world.Entry(t1, 6), reaction_world.Entry(t2, 5)]);
        // (5, t2) has already come with carrier 1, while (8, t2) is new. Entries are duplicates
        // when index and prefab both match, so (5, t1) and (5, t2) stay side by side.
        _w.Carrier(2, Stacking(2, new int2(2, 2), 10), [unit], entries: [reaction_world.Entry(t2, 5), reaction_world.Entry(t2, 8)]);
        // Stacks onto reaction 1 with its one layer full: prolongs it, brings no entries.
        _w.Carrier(3, Stacking(3, new int2(1, 1), 20), [unit], entries: [reaction_world.Entry(t1, 9)]);
        _w.Step();

        Assert.Equal([(1, 20 - Dt), (2, 10 - Dt)], _w.Reactions(unit).Select(r => (r.id, r.life_time)).OrderBy(r => r.Item1));
        var list = _w.EM.GetBuffer<create_object_reference_component>(unit).AsSpan().ToArray().Select(c => (c.create_object.index, c.create_object.prefab));
        // The unit's own entry stays in front and the new ones follow in carrier order.
        Assert.Equal([(5, t1), (6, t1), (5, t2), (8, t2)], list);
        Assert.Equal([1], _w.Reactions(bare).Select(r => r.id));
        Assert.False(_w.EM.HasBuffer<pre_buff_reaction_components>(other));
    }

    [Fact]
    public void Each_target_gets_a_copy_credited_to_the_carriers_creator_and_team_with_its_own_generator()
    {
        var team = _w.Team(1, 4);
        var creator = _w.Attacker(default);
        var units = new[] { _w.Unit(), _w.Unit() };
        var carrier = _w.Carrier(7, Stacking(1, new int2(0, 0), 10), units, team);
        var state = _w.EM.GetComponent<common_state_component>(carrier);
        // Carrier() makes the carrier its own creator. A different one proves that the credit
        // comes from the state's source_creator and not from the carrier entity.
        state.source_creator = creator;
        _w.EM.SetComponent(carrier, state);
        // One draw per target from the carrier's stream, then the evaluation draws nothing (on_die fails).
        var stream = state;
        // Seeds are drawn in target order, so units[0] must hold the generator built from the
        // first one.
        var seeds = new[] { stream.get_random_seed(), stream.get_random_seed() };
        _w.Step();
        for (var k = 0; k < 2; k++)
        {
            var r = _w.Reactions(units[k]).Single();
            Assert.Equal((creator, team, new random_generator(seeds[k]).state), (r.source_creator, r.source_team, r.random.state));
        }
    }

    [Fact]
    public void A_carrier_is_marked_once_even_without_targets_and_leaves_through_the_destroy_pipeline_with_its_on_destroy_spawns()
    {
        var team = _w.Team(1, 4);
        var burst = _w.Template(3);
        // The entry's index 2 equals the create_objects_index added below; that match selects it
        // for spawning on destruction.
        var empty = _w.Carrier(4, Stacking(1, new int2(0, 0), 10), [], team, entries: [new create_object { index = 2, count = 1, prefab = burst, created_targets_type = created_targets_type.this_entity }]);
        _w.EM.AddComponent(empty, new create_object_on_destroy_component { create_objects_index = 2 });
        var unit = _w.Unit();
        var giving = _w.Carrier(4, Stacking(1, new int2(0, 0), 10), [unit], team);

        _w.Step();
        Assert.Equal(new destroy_component { source_creator = empty, source_team = team, source_creator_uniqe_id = 4 }, _w.EM.GetComponent<destroy_component>(empty));
        Assert.Equal(giving, _w.EM.GetComponent<destroy_component>(giving).source_creator);
        // The first step marks the carriers but leaves them in place; the destroy systems remove
        // them in these further steps.
        _w.Step(3);
        Assert.False(_w.EM.Exists(empty) || _w.EM.Exists(giving));
        Assert.Single(_w.Made(3));
        // Range (0, 0) does not stack, so a second handover by the carrier while it waits for
        // removal would show up here as a second reaction.
        Assert.Single(_w.Reactions(unit));
    }
}
