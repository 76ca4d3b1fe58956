/*
 * Checks the overloads of utility.get_value_by_property_enum, which turn a property_enum into a
 * number. The arguments decide what an overload can see: the unit with its team and config, a
 * generator for random01, a buff's own values, or a list of buffs to count by id. A property
 * outside an overload's reach reads 0 and does not throw. State, Config, Team and Buff supply
 * known values, the tables pair each property with its expected number, and generator states are
 * compared to prove when a draw is made.
 */
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.combat.expressions;

/// <summary>
/// To cover a new property, give its field a value no other numeric field uses and add a row to the
/// matching table; a repeated number would let a reader of the wrong field pass.
/// </summary>
public sealed class property_reader_tests
{
    // Every field gets its own exactly representable value, so a reader that picks the wrong field fails.
    private static role_state_component State() => new()
    {
        role_id = 41, max_hp = 1000, hp = 750, damage = 33, translate_speed = 3.5f, invisible = true,
        cannot_attack = true, back_damage_reduce_ratio = 0.25f, final_damage_reduce_ratio = 0.125f,
        reduce_system_damage_ratio = 0.375f, damage_reflect_ratio = 0.0625f, blood_absorb_ratio = 0.5f,
        normal_skill_speed_offset = 0.75f, cannot_translate = true, cannot_rotate = true, cannot_increase_hp = true,
        cannot_reduce_hp = true, move_type = move_type.air, cast_skill_speed_offset = 1.25f, armor_resistance = 0.4375f,
        crit_potential = 0.1875f, crit_ratio = 2.5f, skill_wieghts = 321, control_immune = true, energy_max = 90,
        energy = 45, is_team_leader = true, random_value = 0.8125f, custom_1 = 6.5f, custom_2 = -7.25f,
        main_skill_range_ratio_offset = 0.3125f, main_skill_range_offset = 1.75f, damage_to_hero_ratio_offset = 0.625f,
        translation_delta = 0.015625f, hp_delta = -12, damage_accumulative = 500, kill_count_accumulative = 7,
        kill_count_delta = 2, kill_leader_delta = 1, died = true, is_ground = true, jump_trigger = true,
        last_frame_crit = true,
    };

    /// <summary>
    /// Where a property exists both here and on the unit, the two values differ, such as max_hp
    /// 1200 against 1000 or ground against air, so a reader that mixes up the two sources fails.
    /// </summary>
    private static role_state_component_config Config() => new()
    {
        max_hp = 1200, damage = 44, armor_resistance = 0.5625f, translate_speed = 4.5f, move_type = move_type.ground,
        energy_max = 100f, energy = 20f,
    };

    private static team_state_component Team() => new() { token_1_count = 77 };

    /// <summary>
    /// Flags read 1 when set, and move_type reads its enum number, 2 for air on the unit and 1 for
    /// ground in the config. skin_name_config, the two magic_resistance members, jump_speed and
    /// drop_speed are expected to read 0; the builders set nothing by those names. The constant one
    /// also reads 0 here, because this overload handles only the unit, its team and its config.
    /// </summary>
    public static TheoryData<property_enum, double> unit_values => new()
    {
        { property_enum.max_hp, 1000 }, { property_enum.hp, 750 }, { property_enum.damage, 33 },
        { property_enum.translation_speed, 3.5 }, { property_enum.invisible, 1 }, { property_enum.cannot_attack, 1 },
        { property_enum.back_damage_reduce_ratio, 0.25 }, { property_enum.final_damage_reduce_ratio, 0.125 },
        { property_enum.reduce_system_damage_ratio, 0.375 }, { property_enum.damage_reflect_ratio, 0.0625 },
        { property_enum.blood_absorb_ratio, 0.5 }, { property_enum.normal_skill_speed_offset, 0.75 },
        { property_enum.cannot_translate, 1 }, { property_enum.cannot_rotate, 1 },
        { property_enum.cannot_increase_hp, 1 }, { property_enum.cannot_reduce_hp, 1 },
        { property_enum.skin_name_config, 0 }, { property_enum.move_type, 2 }, { property_enum.move_type_config, 1 },
        { property_enum.cast_skill_speed_offset, 1.25 }, { property_enum.armor, 0.4375 },
        { property_enum.crit_potential, 0.1875 }, { property_enum.crit_ratio, 2.5 },
        { property_enum.magic_resistance, 0 }, { property_enum.skill_wieghts, 321 },
        { property_enum.control_immune, 1 }, { property_enum.armor_config, 0.5625 },
        { property_enum.magic_resistance_config, 0 }, { property_enum.energy_max, 90 }, { property_enum.energy, 45 },
        { property_enum.energy_max_config, 100 }, { property_enum.energy_config, 20 },
        { property_enum.is_team_leader, 1 }, { property_enum.role_random_state, 0.8125 },
        { property_enum.role_custom_1, 6.5 }, { property_enum.role_custom_2, -7.25 },
        { property_enum.damage_config, 44 }, { property_enum.role_id, 41 },
        { property_enum.main_skill_range_ratio_offset, 0.3125 }, { property_enum.main_skill_range_offset, 1.75 },
        { property_enum.max_hp_config, 1200 }, { property_enum.damage_to_hero_ratio_offset, 0.625 },
        { property_enum.translation_delta, 0.015625 }, { property_enum.hp_delta, -12 },
        { property_enum.damage_accumulative, 500 }, { property_enum.kill_count_accumulative, 7 },
        { property_enum.kill_count_delta, 2 }, { property_enum.kill_leader_delta, 1 }, { property_enum.is_die, 1 },
        { property_enum.is_ground, 1 }, { property_enum.jump_trigger, 1 }, { property_enum.last_frame_crit, 1 },
        { property_enum.translate_speed_config, 4.5 }, { property_enum.team_token_1, 77 },
        { property_enum.jump_speed, 0 }, { property_enum.drop_speed, 0 },
        // Not recognised by the unit reader: constants, chance, buff values, layer counts, unknown numbers.
        { property_enum.zero, 0 }, { property_enum.one, 0 }, { property_enum.random01, 0 },
        { property_enum.buff_snapshot_value, 0 }, { property_enum.buff_layers_of_id, 0 }, { (property_enum)116, 0 },
    };

    [Theory]
    [MemberData(nameof(unit_values))]
    public void unit_reader_reads_the_tables_field(property_enum type, double expected)
    {
        var state = State();
        // A copy by value, kept to show that reading leaves the unit's hp as it was.
        var before = state;
        Assert.Equal(expected, utility.get_value_by_property_enum(type, Team(), state, Config()));
        Assert.Equal(before.hp, state.hp);
    }

    /// <summary>
    /// The counterpart of the rows that expect 1: a reader that answered 1 whatever the flag held
    /// would pass there and fail here. A default unit has every flag cleared.
    /// </summary>
    [Theory]
    [InlineData(property_enum.invisible)]
    [InlineData(property_enum.cannot_attack)]
    [InlineData(property_enum.cannot_translate)]
    [InlineData(property_enum.cannot_rotate)]
    [InlineData(property_enum.cannot_increase_hp)]
    [InlineData(property_enum.cannot_reduce_hp)]
    [InlineData(property_enum.control_immune)]
    [InlineData(property_enum.is_team_leader)]
    [InlineData(property_enum.is_die)]
    [InlineData(property_enum.is_ground)]
    [InlineData(property_enum.jump_trigger)]
    [InlineData(property_enum.last_frame_crit)]
    public void cleared_flags_read_0(property_enum type) =>
        Assert.Equal(0, utility.get_value_by_property_enum(type, Team(), default(role_state_component), Config()));

    [Fact]
    public void a_float_field_is_widened_not_rounded()
    {
        var state = new role_state_component { crit_ratio = 0.1f };
        // The float 0.1f widens to about 0.10000000149, not to the double 0.1. The cast in the
        // expected value keeps that difference, so a reader that rounded on the way would fail.
        Assert.Equal((double)0.1f, utility.get_value_by_property_enum(property_enum.crit_ratio, Team(), state, Config()));
    }

    /// <summary>
    /// This overload takes the generator by ref and so can answer random01; it also knows zero and
    /// one, which the plain unit reader does not tell apart. The steps share one generator, so
    /// their order matters.
    /// </summary>
    [Fact]
    public void reader_with_generator_adds_constants_and_one_draw()
    {
        var state = State();
        var random = new random_generator(12345);
        // The copy stays where the generator started and serves as the yardstick for whether a
        // draw took place.
        var copy = random;
        Assert.Equal(0, utility.get_value_by_property_enum(property_enum.zero, Team(), state, Config(), ref random));
        Assert.Equal(1, utility.get_value_by_property_enum(property_enum.one, Team(), state, Config(), ref random));
        // Reading constants must not use up a draw, or later random results would shift.
        Assert.Equal(copy.state, random.state);
        Assert.Equal(750, utility.get_value_by_property_enum(property_enum.hp, Team(), state, Config(), ref random));
        Assert.Equal(copy.state, random.state);
        // Drawing from the copy gives the number the reader should return and moves the copy one
        // step on, so the two states can be compared again below.
        var expected = copy.next_float();
        Assert.Equal(expected, utility.get_value_by_property_enum(property_enum.random01, Team(), state, Config(), ref random));
        Assert.Equal(copy.state, random.state);
        var buff = Buff();
        // The buff's damage_value is 120.5, but this call is not given the buff, so the property
        // reads 0.
        Assert.Equal(0, utility.get_value_by_property_enum(property_enum.buff_damage_value, Team(), state, Config(), ref random));
        // Even with a buff at hand the layer count reads 0, since counting needs the list of buffs
        // and an id.
        Assert.Equal(0, utility.get_value_by_property_enum(property_enum.buff_layers_of_id, Team(), state, Config(), ref random, buff));
    }

    /// <summary>
    /// The values differ from one another, and buff_targets_count (4) differs from
    /// buff_targets_count_from_cs (6), so the two counts cannot be swapped unnoticed.
    /// </summary>
    private static buff_component Buff() => new()
    {
        buff_id = 9, snapshot_value = 11.5, init_step_modified_value = -2.25, update_step_modified_value = 3.75,
        damage = new damage_data { damage_value = 120.5 }, buff_targets_count = 4, buff_targets_count_from_cs = 6,
    };

    /// <summary>
    /// Used by two theories. The numbers are those of the reader that sees only a buff, so hp and
    /// one are 0 here; the full reader's test replaces these two.
    /// </summary>
    public static TheoryData<property_enum, double> buff_values => new()
    {
        { property_enum.buff_snapshot_value, 11.5 }, { property_enum.buff_init_step_modified_value, -2.25 },
        { property_enum.buff_update_modified_value, 3.75 }, { property_enum.buff_damage_value, 120.5 },
        { property_enum.buff_targets_count, 4 }, { property_enum.buff_targets_count_from_cs, 6 },
        { property_enum.hp, 0 }, { property_enum.one, 0 },
    };

    /// <summary>
    /// This overload gets neither a unit nor a generator, which is why hp and the constant one fall
    /// through to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(buff_values))]
    public void buff_reader_reads_the_buffs_own_values(property_enum type, double expected) =>
        Assert.Equal(expected, utility.get_value_by_property_enum(type, Buff()));

    [Theory]
    [MemberData(nameof(buff_values))]
    public void full_reader_reads_buff_values_and_falls_back_to_the_unit(property_enum type, double expected)
    {
        var random = new random_generator(7);
        var value = utility.get_value_by_property_enum(type, Team(), State(), Config(), ref random, Buff());
        // The full reader also sees the unit and the constants, so hp becomes 750 from State and
        // one becomes 1. The other rows keep the buff's value from the table.
        var unit = type == property_enum.hp ? 750 : type == property_enum.one ? 1 : expected;
        Assert.Equal(unit, value);
    }

    [Fact]
    public void layer_counter_counts_every_buff_with_the_id()
    {
        // The matching ids are not adjacent, so a counter that stopped at the first match or at
        // the end of a run would give less than 3.
        ReadOnlySpan<buff_component> buffs = [new() { buff_id = 3 }, new() { buff_id = 5 }, new() { buff_id = 3 }, new() { buff_id = 3 }];
        Assert.Equal(3, utility.get_value_by_property_enum(property_enum.buff_layers_of_id, buffs, 3));
        Assert.Equal(1, utility.get_value_by_property_enum(property_enum.buff_layers_of_id, buffs, 5));
        // An id that no buff carries counts as 0 layers, the same answer as an empty list.
        Assert.Equal(0, utility.get_value_by_property_enum(property_enum.buff_layers_of_id, buffs, 4));
        // This overload only counts layers: any list and id still give 0 for hp.
        Assert.Equal(0, utility.get_value_by_property_enum(property_enum.hp, buffs, 3));
        Assert.Equal(0, utility.get_value_by_property_enum(property_enum.buff_layers_of_id, ReadOnlySpan<buff_component>.Empty, 3));
    }

    /// <summary>
    /// With nothing but the type to go on, one is the only property that has a value. random01
    /// reads 0 because there is no generator to draw from.
    /// </summary>
    [Theory]
    [InlineData(property_enum.one, 1f)]
    [InlineData(property_enum.zero, 0f)]
    [InlineData(property_enum.random01, 0f)]
    [InlineData(property_enum.hp, 0f)]
    public void type_only_reader_knows_only_one(property_enum type, float expected) =>
        Assert.Equal(expected, utility.get_value_by_property_enum(type));

    /// <summary>
    /// The smallest overload with a generator: one is answered as a constant, random01 by a draw,
    /// and hp reads 0 because no unit is passed.
    /// </summary>
    [Fact]
    public void generator_reader_draws_only_for_random01()
    {
        var random = new random_generator(99);
        var copy = random;
        Assert.Equal(1f, utility.get_value_by_property_enum(property_enum.one, ref random));
        Assert.Equal(0f, utility.get_value_by_property_enum(property_enum.hp, ref random));
        // Two reads have been made by now and the state is still the starting one, so neither took
        // a draw.
        Assert.Equal(copy.state, random.state);
        var value = utility.get_value_by_property_enum(property_enum.random01, ref random);
        // The copy has not moved since the start, so its first draw must equal the value just
        // read.
        Assert.Equal(copy.next_float(), value);
        // 0.99999994f is the largest float below 1, so the range says that a draw may be 0 but
        // never 1.
        Assert.InRange(value, 0f, 0.99999994f);
    }
}
