/*
 * Maps a property_enum value to its storage in role_state_component and hands back a reference, so
 * a writer can read, change and store the field in place. A writer first asks field_kind_of or
 * settable_kind_of for the kind, then calls the one accessor that matches it; another accessor
 * would throw. set_value goes through settable_kind_of, while buff_modify_value uses field_kind_of
 * after dealing with hp and team_token_1 itself. Nothing is kept between calls. A new field needs
 * both an entry in the kind table and a case in the matching accessor.
 */
using System.Runtime.CompilerServices;
using Game.battle.combat;

// Part of the shared static helper class in Game.core (see utility_property_readers.cs).
namespace Game.core;

/// <summary>How a unit field stores its value: integers truncate, reals narrow to float, flags are value ≠ 0.</summary>
internal enum property_kind
{
    /// <summary>
    /// Doubles as the refusal value: set_value logs an error for it, and buff_modify_value matches
    /// no case, so the unit is unchanged and the reported change stays 0.
    /// </summary>
    none,
    integer,
    real,
    /// <summary>
    /// Buff arithmetic sees 1 or 0 and keeps only whether the result is 0, so a flag counts no
    /// layers: true plus 1 gives 2, stored as true, and a single minus 1 then gives 0, stored as
    /// false.
    /// </summary>
    flag,
}

// The unit fields that buffs change and recover, by reference, so every writer shares one mapping.
public static partial class utility
{
    /// <summary>
    /// The storage kind of a property that is a plain field of <see cref="role_state_component"/>; <c>none</c> for
    /// constants, configured and per-step read-only values, buff values and the team resource.
    /// </summary>
    internal static property_kind field_kind_of(property_enum type) => type switch
    {
        property_enum.max_hp or property_enum.hp or property_enum.damage or property_enum.move_type
            or property_enum.skill_wieghts or property_enum.energy_max or property_enum.energy
            or property_enum.damage_accumulative or property_enum.kill_count_accumulative
            or property_enum.kill_count_delta or property_enum.kill_leader_delta => property_kind.integer,
        property_enum.translation_speed or property_enum.back_damage_reduce_ratio
            or property_enum.final_damage_reduce_ratio or property_enum.reduce_system_damage_ratio
            or property_enum.damage_reflect_ratio or property_enum.blood_absorb_ratio
            or property_enum.normal_skill_speed_offset or property_enum.cast_skill_speed_offset or property_enum.armor
            or property_enum.crit_potential or property_enum.crit_ratio or property_enum.role_random_state
            or property_enum.role_custom_1 or property_enum.role_custom_2
            or property_enum.main_skill_range_ratio_offset or property_enum.main_skill_range_offset
            or property_enum.damage_to_hero_ratio_offset => property_kind.real,
        property_enum.invisible or property_enum.cannot_attack or property_enum.cannot_translate
            or property_enum.cannot_rotate or property_enum.cannot_increase_hp or property_enum.cannot_reduce_hp
            or property_enum.control_immune => property_kind.flag,
        _ => property_kind.none,
    };

    /// <summary>Direct setting covers every plain field except the per-step random value, which only buffs change.</summary>
    private static property_kind settable_kind_of(property_enum type) =>
        type == property_enum.role_random_state ? property_kind.none : field_kind_of(type);

    /// <summary>
    /// The reference points into the caller's s, so an assignment changes the unit at once and
    /// unchecked; truncation and the energy_max cap are the writer's job. Damage 10 with a plus
    /// change of 2.7 computes 12.7 and stores 12.
    /// </summary>
    private static ref int integer_field(property_enum type, ref role_state_component s)
    {
        switch (type)
        {
            case property_enum.max_hp: return ref s.max_hp;
            // Reached from set_value only; a buff's change to hp goes to apply_hit_point_chain
            // before any accessor is called.
            case property_enum.hp: return ref s.hp;
            case property_enum.damage: return ref s.damage;
            // Views the enum's storage as an int in place, which holds only while move_type has a
            // four-byte underlying type; with a narrower one, writes would spill into neighbouring
            // memory.
            case property_enum.move_type: return ref Unsafe.As<move_type, int>(ref s.move_type);
            case property_enum.skill_wieghts: return ref s.skill_wieghts;
            case property_enum.energy_max: return ref s.energy_max;
            case property_enum.energy: return ref s.energy;
            case property_enum.damage_accumulative: return ref s.damage_accumulative;
            case property_enum.kill_count_accumulative: return ref s.kill_count_accumulative;
            case property_enum.kill_count_delta: return ref s.kill_count_delta;
            case property_enum.kill_leader_delta: return ref s.kill_leader_delta;
            // A property that field_kind_of lists as integer but that has no case above ends here,
            // so a mismatch throws instead of writing to the wrong field.
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "not an integer field");
        }
    }

    /// <summary>
    /// Buff arithmetic on these fields runs in double and is narrowed to float when stored through
    /// the reference.
    /// </summary>
    private static ref float real_field(property_enum type, ref role_state_component s)
    {
        switch (type)
        {
            case property_enum.translation_speed: return ref s.translate_speed;
            case property_enum.back_damage_reduce_ratio: return ref s.back_damage_reduce_ratio;
            case property_enum.final_damage_reduce_ratio: return ref s.final_damage_reduce_ratio;
            case property_enum.reduce_system_damage_ratio: return ref s.reduce_system_damage_ratio;
            case property_enum.damage_reflect_ratio: return ref s.damage_reflect_ratio;
            case property_enum.blood_absorb_ratio: return ref s.blood_absorb_ratio;
            case property_enum.normal_skill_speed_offset: return ref s.normal_skill_speed_offset;
            case property_enum.cast_skill_speed_offset: return ref s.cast_skill_speed_offset;
            case property_enum.armor: return ref s.armor_resistance;
            case property_enum.crit_potential: return ref s.crit_potential;
            case property_enum.crit_ratio: return ref s.crit_ratio;
            // Only buff changes arrive here, because settable_kind_of reports none for this
            // property and set_value then refuses it.
            case property_enum.role_random_state: return ref s.random_value;
            case property_enum.role_custom_1: return ref s.custom_1;
            case property_enum.role_custom_2: return ref s.custom_2;
            case property_enum.main_skill_range_ratio_offset: return ref s.main_skill_range_ratio_offset;
            case property_enum.main_skill_range_offset: return ref s.main_skill_range_offset;
            case property_enum.damage_to_hero_ratio_offset: return ref s.damage_to_hero_ratio_offset;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "not a real field");
        }
    }

    private static ref bool flag_field(property_enum type, ref role_state_component s)
    {
        switch (type)
        {
            case property_enum.invisible: return ref s.invisible;
            case property_enum.cannot_attack: return ref s.cannot_attack;
            case property_enum.cannot_translate: return ref s.cannot_translate;
            case property_enum.cannot_rotate: return ref s.cannot_rotate;
            case property_enum.cannot_increase_hp: return ref s.cannot_increase_hp;
            case property_enum.cannot_reduce_hp: return ref s.cannot_reduce_hp;
            case property_enum.control_immune: return ref s.control_immune;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "not a flag field");
        }
    }
}
