using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Content.Validation;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

/// <summary>Kind of damage a buff deals; 2 is not used.</summary>
public enum damage_type
{
    mechanical = 0,
    thermal = 1,
    electromagnetic = 3,
    nuclear = 4,
    pure = 5,
    chemical = 6,
}

/// <summary>What happens to the changed property when a buff ends.</summary>
public enum buff_recover_type
{
    none = 0,
    set_snapshot_to_original = 1,
    remove_modified_value = 2,
    set_with_config_value = 3,
    set_with_role_state = 4,
}

public enum buff_overlay_style
{
    life_time_add = 0,
    do_not_append = 1,
    life_time_set = 2,
    life_time_set_max = 3,
    life_time_set_min = 4,
}

public enum life_time_set_style
{
    all = 0,
    last = 1,
}

/// <summary>Overrides the critical-hit mark of a buff's damage record at creation; none keeps the carrier's.</summary>
public enum change_damage_crit_icon
{
    none = 0,
    normal = 1,
    crit = 2,
}

public enum read_state_from_whom
{
    source_creator = 0,
    target = 1,
}

/// <summary>Skin anchors that effects and start transforms name.</summary>
public enum anchor_type
{
    root = 0,
    center = 1,
    overhead = 2,
    head = 3,
    weapon = 4,
    feet = 5,
    tail = 6,
    none = 7,
}

/// <summary>Stacking rule of a buff or reaction; range (0, 0) never stacks.</summary>
public struct overlay_data
{
    /// <summary>Layers of one buff or reaction at most: every layer is an entry in the unit's list, walked each step.</summary>
    public const int max_layers = 100;

    public int2 overlay_range;
    public buff_overlay_style overlay_style;
    public life_time_set_style life_time_set_style;
    [ContentRange(Min = 0, Max = max_layers)]
    public int max_layer;
}

/// <summary>
/// One buff a unit carries. Authored fields come from the carrier's buff template; the runtime fields (from
/// <see cref="update_step_modified_value"/> on) are set at creation and while the buff ticks.
/// </summary>
// PERF: the list lives outside the unit's chunk. A buff is ~500 bytes, so keeping 16 inside the unit (8 KB) left
// room for one unit per 16 KB chunk: 20,000 units took 320 MB of chunks, and every per-unit system paid a chunk
// visit and a fresh page per unit. Outside, five or six units share a chunk (battle bench at 20,000 units:
// 43 → 20 ms a step, peak 568 → 291 MB).
[InternalBufferCapacity(0)]
public struct buff_component : IBufferElementData, has_order
{
    public death_style death_style;
    public int buff_id;
    public bool is_debuff;
    public overlay_data overlay_data;
    public int order;
    /// <summary>Seconds left; 0 acts in one step and ends in it.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float life_time;
    [ContentRange(Min = 0, Fallback = 0)]
    public float modify_interval;
    public float modify_time_ratio;
    public property_enum buff_property_target;
    public modify_function init_step_modify_function;
    public modify_function update_step_modify_function;
    public buff_recover_type buff_recover_type;
    public float buff_recover_config_value;
    public property_enum buff_recover_state_value;
    public change_damage_crit_icon change_damage_crit_icon;
    public bool not_transmit_this;
    public bool ignore_back_damage_reduce;
    public read_state_from_whom read_state_from_whom;
    public modify_function buff_damage_modify_function;
    public damage_type damage_type;
    public int hit_to_energy;
    public float damage_to_energy;
    public float4 state_color;
    public float4 rim_color;
    public float rim_power;
    public float dizzy_val;
    public int buff_vfx_name;
    public anchor_type buff_vfx_position;
    public double update_step_modified_value;
    public double init_step_modified_value;
    public double snapshot_value;
    public double buff_targets_count;
    public double buff_targets_count_from_cs;
    public Entity source_creator;
    public Entity source_team;
    public float invoke_timer;
    public float life_timer;
    public timer_state timer_state;
    public bool buff_init;
    public random_generator random;
    public damage_data damage;
    public int deterministic_id;
    public float3 direction_on_init;
    public float3 position_on_init;

    readonly int has_order.order => order;
}
