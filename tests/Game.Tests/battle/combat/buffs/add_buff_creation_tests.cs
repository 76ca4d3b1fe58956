/*
 * Checks what one step makes of a carrier, an entity holding buff entries and a list of targets.
 * Each test adds units to a fresh world with two opposing teams, builds a carrier, calls Step once
 * and reads the units' buff lists back through Buffs. The cases cover refusal by control-immune
 * units, ids, removal of the carrier, and the damage, credit, random state and direction given to
 * a new buff. Templates keep the default range (0, 0), which does not stack, so each created buff
 * stays a separate list element.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.core;
using Game.Tests.core;
using static Game.Tests.battle.combat.buffs.add_buff_world;

namespace Game.Tests.battle.combat.buffs;

[Collection(GameFlowCollection.Name)]
public sealed class add_buff_creation_tests : IDisposable
{
    /// <summary>
    /// xunit constructs the class anew for each test case, so no case sees entities left by
    /// another, and Dispose releases the world after each one.
    /// </summary>
    private readonly add_buff_world _w = new();
    private readonly Entity _team;
    private readonly Entity _enemy_team;

    public add_buff_creation_tests()
    {
        _team = _w.Team(1, 1);
        _enemy_team = _w.Team(2, 2);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Columns: the buffed property, whether the unit is immune, whether the carrier is of its own
    /// alliance, and whether the buff arrives. A refusal needs a control property, immunity and a
    /// foreign carrier together; the last three rows each take away one of these.
    /// </summary>
    public static TheoryData<property_enum, bool, bool, bool> Control => new()
    {
        { property_enum.cannot_attack, true, false, false },
        { property_enum.cannot_translate, true, false, false },
        { property_enum.cannot_rotate, true, false, false },
        { property_enum.cannot_attack, true, true, true },
        { property_enum.translation_speed, true, false, true },
        { property_enum.cannot_attack, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Control))]
    public void Control_immune_units_refuse_control_buffs_from_other_alliances(property_enum property, bool immune, bool own_alliance, bool given)
    {
        var unit = _w.Unit(_team, control_immune: immune);
        var carrier_team = own_alliance ? _team : _enemy_team;
        // The creator is a new unit of the same team as the carrier, so both agree on the alliance
        // and the result cannot depend on which of them is consulted.
        _w.Carrier(_w.Unit(carrier_team), carrier_team, 1, [Entry(Buff(property: property))], [unit]);

        _w.Step();

        Assert.Equal(given ? 1 : 0, _w.Buffs(unit).Length);
    }

    [Fact]
    public void Two_entries_and_three_targets_make_six_buffs_with_ids_from_entry_target_and_creator()
    {
        var creator = _w.Unit(_team);
        Entity[] targets = [_w.Unit(_enemy_team), _w.Unit(_enemy_team), _w.Unit(_enemy_team)];
        _w.Carrier(creator, _team, 7, [Entry(Buff()), Entry(Buff())], targets);

        _w.Step();

        // An id is creator id × 10000 + (entry index + 1) × 100 + target index. For creator 7, the
        // second entry on the third target gives 70000 + 200 + 2 = 70202. Comparing in sequence
        // also fixes the list order: first entry first.
        Assert.Equal(new[] { 70100, 70200 }, _w.Buffs(targets[0]).Select(b => b.deterministic_id));
        Assert.Equal(new[] { 70101, 70201 }, _w.Buffs(targets[1]).Select(b => b.deterministic_id));
        Assert.Equal(new[] { 70102, 70202 }, _w.Buffs(targets[2]).Select(b => b.deterministic_id));
    }

    public static TheoryData<int, int> Carrier_shapes => new()
    {
        { 1, 0 },
        { 0, 2 },
        { 0, 0 },
        { 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Carrier_shapes))]
    public void Every_carrier_is_removed_in_its_first_step_whatever_its_lists_hold(int entries, int target_count)
    {
        var targets = Enumerable.Range(0, target_count).Select(_ => _w.Unit(_enemy_team)).ToArray();
        var carrier = _w.Carrier(_w.Unit(_team), _team, 1, [.. Enumerable.Range(0, entries).Select(_ => Entry(Buff()))], targets);

        _w.Step();

        Assert.False(_w.EM.Exists(carrier));
        // With no targets this holds trivially, so those rows test only the removal. The row { 2,
        // 3 } expects two buffs on each of three units.
        Assert.All(targets, t => Assert.Equal(entries, _w.Buffs(t).Length));
    }

    /// <summary>
    /// An icon of none lets the carried type through, while normal or crit replaces it. The
    /// replacing rows carry the opposite type, so a replacement that did not happen would show.
    /// </summary>
    public static TheoryData<change_damage_crit_icon, damage_crit_type, damage_crit_type> Crit_icons => new()
    {
        { change_damage_crit_icon.none, damage_crit_type.crit, damage_crit_type.crit },
        { change_damage_crit_icon.none, damage_crit_type.normal, damage_crit_type.normal },
        { change_damage_crit_icon.normal, damage_crit_type.crit, damage_crit_type.normal },
        { change_damage_crit_icon.crit, damage_crit_type.normal, damage_crit_type.crit },
    };

    [Theory]
    [MemberData(nameof(Crit_icons))]
    public void A_buff_takes_the_carriers_damage_credit_counts_and_a_stream_of_its_generator(change_damage_crit_icon icon,
        damage_crit_type carried, damage_crit_type expected)
    {
        var creator = _w.Unit(_team);
        var unit = _w.Unit(_enemy_team);
        var template = Buff();
        template.change_damage_crit_icon = icon;
        // The empty slot receives nothing but still occupies target index 0, and a unit listed
        // twice gets two buffs, one for each slot.
        var carrier = _w.Carrier(creator, _team, 1, [Entry(template)], [Entity.Null, unit, unit]);
        var state = _w.EM.GetComponent<common_state_component>(carrier);
        // GetComponent hands out a copy, so the changed type only reaches the carrier through the
        // SetComponent below.
        state.damage.damage_value_type = carried;
        _w.EM.SetComponent(carrier, state);

        _w.Step();

        var buffs = _w.Buffs(unit);
        // Replays the carrier's generator from the same seed, 777, that Carrier uses by default.
        // Each buff gets a generator seeded with the next draw, so the two expected states also
        // prove that the empty slot consumed no draw.
        var stream = new common_state_component { random = new random_generator(777) };
        Assert.Equal(new[] { new random_generator(stream.get_random_seed()).state, new random_generator(stream.get_random_seed()).state },
            buffs.Select(b => b.random.state));
        var b = buffs[0];
        Assert.Equal((expected, 100.0), (b.damage.damage_value_type, b.damage.damage_value));
        // The 3 equals the number of listed slots, the empty one included, although only two buffs
        // were made; the 4 is the targets_count that Carrier writes.
        Assert.Equal((3.0, 4.0), (b.buff_targets_count, b.buff_targets_count_from_cs));
        Assert.Equal((creator, _team), (b.source_creator, b.source_team));
        // Creator 1, first entry, target index 1: 10000 + 100 + 1.
        Assert.Equal(10101, b.deterministic_id);
    }

    /// <summary>Whose state, the expression (value_a × B), whether the creator is a unit, the resulting damage (carrier 100).</summary>
    public static TheoryData<read_state_from_whom, double, property_enum, bool, double> Damage_functions => new()
    {
        { read_state_from_whom.source_creator, 0.01, property_enum.damage, true, 40 },
        { read_state_from_whom.target, 0.01, property_enum.damage, true, 10 },
        { read_state_from_whom.target, 0.5, property_enum.one, true, 50 },
        { read_state_from_whom.source_creator, 0.01, property_enum.damage, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Damage_functions))]
    public void The_damage_function_scales_the_carriers_damage_from_copies_of_the_chosen_unit(read_state_from_whom whom,
        double value_a, property_enum property_b, bool creator_is_unit, double damage)
    {
        // A bare entity has no role state to read, and the expected damage is then 0 rather than
        // an error or the unscaled 100.
        var creator = creator_is_unit ? _w.Unit(_team, damage: 40) : _w.EM.CreateEntity();
        var unit = _w.Unit(_enemy_team, damage: 10);
        var template = Buff();
        template.read_state_from_whom = whom;
        // The carrier's 100 is multiplied by value_a × B. With the creator's damage of 40 that is
        // 100 × 0.01 × 40 = 40, with the target's 10 it is 10, and with the property one it is 100
        // × 0.5 × 1 = 50.
        template.buff_damage_modify_function = new modify_function
        {
            modify_type = modify_type.multi_modify_value,
            value_a = value_a,
            a_b_operator = a_b_operator.multi,
            property_b = property_b,
        };
        _w.Carrier(creator, _team, 1, [Entry(template)], [unit]);

        _w.Step();

        Assert.Equal(damage, _w.Buffs(unit).Single().damage.damage_value, 9);
        // The function is evaluated on copies, so neither unit's own state may change while the
        // buff is being created.
        Assert.Equal(100, _w.EM.GetComponent<role_state_component>(unit).hp);
        if (creator_is_unit) Assert.Equal(100, _w.EM.GetComponent<role_state_component>(creator).hp);
    }

    /// <summary>Source kind, whether the source has a transform, carrier, source and target positions, expected source point and direction.</summary>
    public static TheoryData<direction_on_init_source_type, bool, float[], float[], float[], float[], float[]> Directions => new()
    {
        { direction_on_init_source_type.source_creator, true, [9, 0, 9], [0, 0, 0], [3, 0, 4], [0, 0, 0], [0.6f, 0, 0.8f] },
        { direction_on_init_source_type.source, true, [9, 0, 9], [1, 0, 0], [1, 3, 0], [1, 0, 0], [0, 1, 0] },
        { direction_on_init_source_type.source, false, [10, 0, 0], [1, 0, 0], [10, 0, 5], [10, 0, 0], [0, 0, 1] },
        { direction_on_init_source_type.source_creator, true, [9, 0, 9], [2, 0, 2], [2, 0, 2], [2, 0, 2], [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_buff_points_from_the_damage_source_to_its_target(direction_on_init_source_type kind, bool source_has_transform,
        float[] carrier_at, float[] source_at, float[] target_at, float[] point, float[] direction)
    {
        // The carrier stands away from source_at in each row, so a point taken from the wrong
        // entity gives a different result.
        var creator = _w.Unit(_team, V(source_at));
        var source = creator;
        if (kind == direction_on_init_source_type.source)
        {
            source = _w.EM.CreateEntity();
            // Without a transform on the source, the carrier's position is used instead: from (10,
            // 0, 0) to the target at (10, 0, 5) the direction is (0, 0, 1).
            if (source_has_transform) _w.EM.AddComponent(source, new LocalToWorld { Value = float4x4.Translate(V(source_at)) });
            // Moves the creator far off, so that falling back to it by mistake cannot produce the
            // expected point.
            _w.EM.SetComponent(creator, new LocalToWorld { Value = float4x4.Translate(new float3(-50, 0, -50)) });
        }
        var unit = _w.Unit(_enemy_team, V(target_at));
        _w.Carrier(creator, _team, 1, [Entry(Buff(), source: kind)], [unit], V(carrier_at), source);

        _w.Step();

        var b = _w.Buffs(unit).Single();
        Assert.Equal(V(point), b.position_on_init);
        // The direction has unit length, e.g. (3, 0, 4) / 5 = (0.6, 0, 0.8), or is zero when
        // source and target coincide. A NaN from dividing by zero length would fail here, since
        // comparisons with NaN are false.
        Assert.True(math.lengthsq(b.direction_on_init - V(direction)) < 1e-10f, $"direction {b.direction_on_init}");
    }

    private static float3 V(float[] v) => new(v[0], v[1], v[2]);
}
