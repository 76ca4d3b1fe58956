/*
 * Keeps the statistics a unit was authored with apart from the live state, which changes in play.
 * The unit baker calls get_copy_from and adds the result beside the live component, before it
 * fills in the default search radius and the random seeds. Neither of those is held here, nor are
 * the resistances per damage kind.
 */
using Engine.Entities;

namespace Game.core;

/// <summary>
/// The authored copy of a unit's statistics: buffs restore values from it and property expressions read configured
/// values from it. Field order is part of the contract. Energies are floats here, integers in the live state.
/// </summary>
public struct role_state_component_config : IComponentData
{
    public int max_hp;
    /// <summary>
    /// Copied as authored, not derived from max_hp: a template with max_hp 100 and hp 60 keeps both
    /// numbers.
    /// </summary>
    public int hp;
    public int damage;
    public float armor_resistance;
    public float translate_speed;
    /// <summary>Always 0.</summary>
    public float translate_speed_parameter;
    public float damage_to_hero_ratio_offset;
    public float rotate_speed;
    public move_type move_type;
    public float crit_potential;
    public float crit_ratio;
    public float back_damage_reduce_ratio;
    public float final_damage_reduce_ratio;
    public float reduce_system_damage_ratio;
    public float damage_reflect_ratio;
    public float blood_absorb_ratio;
    public float normal_skill_speed_offset;
    /// <summary>The live state's <c>cast_skill_speed_offset</c>.</summary>
    public float special_skill_speed_offset;
    /// <summary>
    /// The live get_atk_range adds the metres before scaling: range 10, offset 2 and ratio 0.5 give
    /// (2 + 10) * 1.5 = 18.
    /// </summary>
    public float main_skill_range_ratio_offset;
    public float main_skill_range_offset;
    public bool invisible;
    public int skill_wieghts;
    /// <summary>
    /// Converted implicitly from int; above 16,777,216 a float may round it.
    /// </summary>
    public float energy_max;
    public float energy;

    /// <summary>
    /// Fields are matched by name, so a statistic added to the struct but not here stays zero
    /// without a compile error.
    /// </summary>
    public static role_state_component_config get_copy_from(in role_state_component state) => new()
    {
        max_hp = state.max_hp,
        hp = state.hp,
        damage = state.damage,
        armor_resistance = state.armor_resistance,
        translate_speed = state.translate_speed,
        translate_speed_parameter = 0,
        damage_to_hero_ratio_offset = state.damage_to_hero_ratio_offset,
        rotate_speed = state.rotate_speed,
        move_type = state.move_type,
        crit_potential = state.crit_potential,
        crit_ratio = state.crit_ratio,
        back_damage_reduce_ratio = state.back_damage_reduce_ratio,
        final_damage_reduce_ratio = state.final_damage_reduce_ratio,
        reduce_system_damage_ratio = state.reduce_system_damage_ratio,
        damage_reflect_ratio = state.damage_reflect_ratio,
        blood_absorb_ratio = state.blood_absorb_ratio,
        normal_skill_speed_offset = state.normal_skill_speed_offset,
        special_skill_speed_offset = state.cast_skill_speed_offset,
        main_skill_range_ratio_offset = state.main_skill_range_ratio_offset,
        main_skill_range_offset = state.main_skill_range_offset,
        invisible = state.invisible,
        skill_wieghts = state.skill_wieghts,
        energy_max = state.energy_max,
        energy = state.energy,
    };
}
