using Game.battle.combat;
using Game.battle.lifecycle;

// The readers belong to the shared static helper class, which lives in Game.core; a partial type must keep its
// namespace, so this file does not follow its folder's namespace.
namespace Game.core;

// Reading a property_enum from a unit, its team, its authored configuration, a buff or a generator.
// Pure, allocation-free and safe in parallel jobs; only a random01 read advances the generator it is handed.
public static partial class utility
{
    /// <summary>
    /// <see cref="property_enum.buff_layers_of_id"/>: how many of <paramref name="all_buffs"/> have
    /// <c>buff_id</c> == <paramref name="id"/> (the evaluated buff counts too when it is in the list). Any other type: 0.
    /// </summary>
    public static double get_value_by_property_enum(property_enum type, ReadOnlySpan<buff_component> all_buffs, int id)
    {
        if (type != property_enum.buff_layers_of_id) return 0;
        var count = 0;
        foreach (ref readonly var b in all_buffs)
            if (b.buff_id == id) count++;
        return count;
    }

    /// <summary>The buff's own values (1000..1005); any other type: 0.</summary>
    public static double get_value_by_property_enum(property_enum type, in buff_component buff) => type switch
    {
        property_enum.buff_snapshot_value => buff.snapshot_value,
        property_enum.buff_init_step_modified_value => buff.init_step_modified_value,
        property_enum.buff_update_modified_value => buff.update_step_modified_value,
        property_enum.buff_damage_value => buff.damage.damage_value,
        property_enum.buff_targets_count => buff.buff_targets_count,
        property_enum.buff_targets_count_from_cs => buff.buff_targets_count_from_cs,
        _ => 0,
    };

    /// <summary><see cref="property_enum.random01"/>: one draw in [0, 1); <see cref="property_enum.one"/>: 1; otherwise 0.</summary>
    public static float get_value_by_property_enum(property_enum type, ref random_generator random) => type switch
    {
        property_enum.random01 => random.next_float(),
        property_enum.one => 1f,
        _ => 0f,
    };

    /// <summary><see cref="property_enum.one"/>: 1; otherwise 0.</summary>
    public static float get_value_by_property_enum(property_enum type) => type == property_enum.one ? 1f : 0f;

    /// <summary>
    /// Unit, team and configured values. Constants and chance (0..2), buff values, layer counts and unknown
    /// members read 0 here: this reader recognises only what the unit, its team and its configuration hold.
    /// </summary>
    public static double get_value_by_property_enum(property_enum type, in team_state_component team_state,
        in role_state_component role_state, in role_state_component_config role_config) => type switch
    {
        property_enum.max_hp => role_state.max_hp,
        property_enum.hp => role_state.hp,
        property_enum.damage => role_state.damage,
        property_enum.translation_speed => role_state.translate_speed,
        property_enum.invisible => flag(role_state.invisible),
        property_enum.cannot_attack => flag(role_state.cannot_attack),
        property_enum.back_damage_reduce_ratio => role_state.back_damage_reduce_ratio,
        property_enum.final_damage_reduce_ratio => role_state.final_damage_reduce_ratio,
        property_enum.reduce_system_damage_ratio => role_state.reduce_system_damage_ratio,
        property_enum.damage_reflect_ratio => role_state.damage_reflect_ratio,
        property_enum.blood_absorb_ratio => role_state.blood_absorb_ratio,
        property_enum.normal_skill_speed_offset => role_state.normal_skill_speed_offset,
        property_enum.cannot_translate => flag(role_state.cannot_translate),
        property_enum.cannot_rotate => flag(role_state.cannot_rotate),
        property_enum.cannot_increase_hp => flag(role_state.cannot_increase_hp),
        property_enum.cannot_reduce_hp => flag(role_state.cannot_reduce_hp),
        property_enum.move_type => (int)role_state.move_type,
        property_enum.move_type_config => (int)role_config.move_type,
        property_enum.cast_skill_speed_offset => role_state.cast_skill_speed_offset,
        property_enum.armor => role_state.armor_resistance,
        property_enum.crit_potential => role_state.crit_potential,
        property_enum.crit_ratio => role_state.crit_ratio,
        property_enum.skill_wieghts => role_state.skill_wieghts,
        property_enum.control_immune => flag(role_state.control_immune),
        property_enum.armor_config => role_config.armor_resistance,
        property_enum.energy_max => role_state.energy_max,
        property_enum.energy => role_state.energy,
        property_enum.energy_max_config => role_config.energy_max,
        property_enum.energy_config => role_config.energy,
        property_enum.is_team_leader => flag(role_state.is_team_leader),
        property_enum.role_random_state => role_state.random_value,
        property_enum.role_custom_1 => role_state.custom_1,
        property_enum.role_custom_2 => role_state.custom_2,
        property_enum.damage_config => role_config.damage,
        property_enum.role_id => role_state.role_id,
        property_enum.main_skill_range_ratio_offset => role_state.main_skill_range_ratio_offset,
        property_enum.main_skill_range_offset => role_state.main_skill_range_offset,
        property_enum.max_hp_config => role_config.max_hp,
        property_enum.damage_to_hero_ratio_offset => role_state.damage_to_hero_ratio_offset,
        property_enum.translation_delta => role_state.translation_delta,
        property_enum.hp_delta => role_state.hp_delta,
        property_enum.damage_accumulative => role_state.damage_accumulative,
        property_enum.kill_count_accumulative => role_state.kill_count_accumulative,
        property_enum.kill_count_delta => role_state.kill_count_delta,
        property_enum.kill_leader_delta => role_state.kill_leader_delta,
        property_enum.is_die => flag(role_state.died),
        property_enum.is_ground => flag(role_state.is_ground),
        property_enum.jump_trigger => flag(role_state.jump_trigger),
        property_enum.last_frame_crit => flag(role_state.last_frame_crit),
        property_enum.translate_speed_config => role_config.translate_speed,
        property_enum.team_token_1 => team_state.token_1_count,
        // skin_name_config, magic_resistance(_config), jump_speed, drop_speed and anything unknown.
        _ => 0,
    };

    /// <summary>As the unit reader, with <see cref="property_enum.zero"/>, <see cref="property_enum.one"/> and
    /// <see cref="property_enum.random01"/> (one draw of <paramref name="random"/>) added. Buff values read 0.</summary>
    public static double get_value_by_property_enum(property_enum type, in team_state_component team_state,
        in role_state_component role_state, in role_state_component_config role_config, ref random_generator random) => type switch
    {
        property_enum.zero => 0,
        property_enum.one => 1,
        property_enum.random01 => random.next_float(),
        _ => get_value_by_property_enum(type, team_state, role_state, role_config),
    };

    /// <summary>The full reader: as the previous one, and 1000..1005 read <paramref name="buff"/>.</summary>
    public static double get_value_by_property_enum(property_enum type, in team_state_component team_state,
        in role_state_component role_state, in role_state_component_config role_config, ref random_generator random,
        in buff_component buff) =>
        type is >= property_enum.buff_snapshot_value and <= property_enum.buff_targets_count_from_cs
            ? get_value_by_property_enum(type, buff)
            : get_value_by_property_enum(type, team_state, role_state, role_config, ref random);

    /// <summary>
    /// a op b, strictly as written: <c>divide</c> gives 0 when either side is 0 (never infinity or NaN); an
    /// unknown operator gives 0.
    /// </summary>
    public static double get_result_by_a_b_operator(a_b_operator op, double a, double b) => op switch
    {
        a_b_operator.plus => a + b,
        a_b_operator.minus => a - b,
        a_b_operator.multi => a * b,
        a_b_operator.divide => a != 0 && b != 0 ? a / b : 0,
        _ => 0,
    };

    /// <summary>a compared with b; an unknown comparer is false.</summary>
    public static bool get_condition_by_compare_type(comparer comparer, double a, double b) => comparer switch
    {
        comparer.equal => a == b,
        comparer.less => a < b,
        comparer.greater => a > b,
        comparer.not_equal => a != b,
        _ => false,
    };

    private static double flag(bool value) => value ? 1 : 0;
}
