using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Content.Validation;
using Game.battle.lifecycle;

namespace Game.core;

/// <summary>Kind of unit as a bit mask for target filters; 0 is an ordinary unit.</summary>
public enum role_type
{
    player = 1,
    building = 2,
}

/// <summary>Rank of a unit.</summary>
public enum role_quality_type
{
    puppet = 0,
    normal = 1,
    hero = 2,
    commander = 3,
}

public enum move_type
{
    ground = 1,
    air = 2,
}

/// <summary>Shares of damage removed per damage kind (0 = none removed, 1 = all).</summary>
public struct resistance
{
    public float mechanical;
    public float thermal;
    public float electromagnetic;
    public float nuclear;
    public float chemical;

    public void add_to_all(float value)
    {
        mechanical += value;
        thermal += value;
        electromagnetic += value;
        nuclear += value;
        chemical += value;
    }
}

/// <summary>
/// A unit's live statistics, control flags, counters and random streams. Field order is part of the contract.
/// Equality is identity-like (kind, hit points and this step's random value), not a field-wise comparison.
/// </summary>
public struct role_state_component : IComponentData, IEquatable<role_state_component>
{
    public int role_id;
    public int order;
    /// <summary>Metres; the baker turns an authored 0 into 40.</summary>
    [ContentRange(Min = 0, Max = 10_000, Fallback = 0, Note = "0 searches 40 m")]
    public float search_target_radius;
    public bool is_team_leader;
    public role_type role_type;
    public role_quality_type role_quality_type;
    public float damage_to_hero_ratio_offset;
    [ContentRange(Min = 1)]
    public int max_hp;
    [ContentRange(Min = 1)]
    public int hp;
    public int damage;
    public float armor_resistance;
    public resistance resistance;
    /// <summary>Metres per second, as set by stats and buffs.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float translate_speed;
    /// <summary>Metres per second actually applied in the current step.</summary>
    public float translate_speed_actually;
    [ContentRange(Min = 0, Fallback = 0)]
    public float rotate_speed;
    public move_type move_type;
    public float crit_potential;
    public float crit_potential_fake;
    public float crit_ratio;
    public float back_damage_reduce_ratio;
    public float final_damage_reduce_ratio;
    public float reduce_system_damage_ratio;
    public float damage_reflect_ratio;
    public float blood_absorb_ratio;
    /// <summary>Speed offset of attack skills (skill type 0).</summary>
    public float normal_skill_speed_offset;
    /// <summary>Speed offset of every other skill type.</summary>
    public float cast_skill_speed_offset;
    public float main_skill_range_ratio_offset;
    /// <summary>Metres.</summary>
    public float main_skill_range_offset;
    [ContentRange(Min = 0, Fallback = 0)]
    public int energy_max;
    [ContentRange(Min = 0, Fallback = 0)]
    public int energy;
    public bool cannot_attack;
    public bool cannot_translate;
    public bool cannot_rotate;
    public bool control_immune;
    public bool cannot_increase_hp;
    public bool cannot_reduce_hp;
    public bool invisible;
    public bool died;
    public death_info death_info;
    /// <summary>Decimal digits overriding the choice weights of the unit's skills; 0 = no override.</summary>
    public int skill_wieghts;
    /// <summary>Metres moved in the last step.</summary>
    public float translation_delta;
    public quaternion rotation_delta;
    public bool is_ground;
    public bool jump_trigger;
    public int hp_delta;
    public bool last_frame_crit;
    public int damage_accumulative;
    public int kill_count_accumulative;
    public int kill_count_delta;
    public int kill_count_lastframe;
    public int kill_leader_delta;
    public int kill_leader_lastframe;
    /// <summary>Fresh uniform value in [0, 1) each step.</summary>
    public float random_value;
    public float custom_1;
    public float custom_2;
    public random_generator random_for_create_potential;
    public random_generator random_for_skill_given;
    public bool in_invalid_area;

    public readonly float get_atk_range(float range) =>
        (main_skill_range_offset + range) * (1 + main_skill_range_ratio_offset);

    public readonly float get_speed_offset(int skill_type) =>
        skill_type == 0 ? normal_skill_speed_offset : cast_skill_speed_offset;

    public readonly bool Equals(role_state_component other) =>
        role_id == other.role_id && hp == other.hp && random_value == other.random_value;

    public override readonly bool Equals(object? obj) => obj is role_state_component other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(role_id, hp, random_value);
}
