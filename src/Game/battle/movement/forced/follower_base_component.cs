using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>What the end position of a follower tracks each step.</summary>
public enum follow_type
{
    follow_target = 0,
    do_not_follow = 1,
    follow_source = 2,
    follow_source_creator = 3,
}

/// <summary>Which followed entities must stay alive for the follower to live.</summary>
public enum destroy_follow
{
    none = 0,
    target = 1,
    source = 2,
    any = 3,
    source_creator = 4,
}

/// <summary>How the path-style result is applied: added to the straight-line base point, or taken as the position.</summary>
public enum follower_addition_style_affected_type
{
    add = 0,
    replace = 1,
}

/// <summary>Marker in <c>end_position_offset</c>: a component holding it is replaced by the inherited range.</summary>
public enum follower_end_poistion_offset_value_replace_magic_number
{
    cs_inherit_range = -1000000,
}

/// <summary>
/// Follow motion of one created object. Fields up to <see cref="random_for_create_potential"/> are authored on the
/// template; the rest is run-time state of <see cref="follower_system"/> (baked as authored, normally zero). Field
/// order is part of the contract. Distances in metres, speeds per second, angles in degrees.
/// </summary>
public struct follower_base_component : IComponentData
{
    public follow_type follow_type;
    /// <summary>Copy the followed entity's team onto the object every step.</summary>
    public bool sync_team_info;
    public destroy_follow destroy_follow;
    /// <summary>Where the end position is taken once, in the first step.</summary>
    public use_transform_type end_position_type;
    /// <summary>Stop short of the followed unit by its body radius.</summary>
    public bool end_position_use_role_shape;
    public anchor_type anchor_type_source_creator;
    public anchor_type anchor_type_target;
    /// <summary>Frame of <see cref="end_position_offset"/>; <c>none</c> switches the offset off.</summary>
    public direction_type end_position_offset_base_direction;
    public float3 end_position_offset;
    /// <summary>(min, max) radius of a horizontal scatter of the first end position; max 0 switches it off.</summary>
    public float2 end_position_offset_random_radius_range;
    /// <summary>Direction to face; <c>none</c> switches turning off.</summary>
    public direction_type end_rotation_type;
    /// <summary>Euler degrees applied after the facing direction.</summary>
    public float3 end_rotation_offset;
    public translation_addition_style translation_addition_style;
    public follower_addition_style_affected_type follower_addition_style_affected_type;
    public float4 translation_addition_style_value;
    public float translation_speed;
    public float speed_add_per_second;
    /// <summary>Lets the speed fall below zero (the object backs away from its end position).</summary>
    public bool can_move_on_native_speed;
    public float rotation_speed;
    public float rotation_speed_add_per_second;
    /// <summary>After arrival keep flying along the last direction of travel until the timed life ends.</summary>
    public bool till_life_time_over;
    /// <summary>Create entries of this index are spawned once, on arrival.</summary>
    public int create_objects_index;
    /// <summary>Path style, scatter and path phase; 0 means "seed from the shared state".</summary>
    public random_generator random;
    /// <summary>Handed to the objects spawned on arrival.</summary>
    public random_generator random_for_given;
    /// <summary>Spawn-chance rolls on arrival.</summary>
    public random_generator random_for_create_potential;

    public float speed;
    public float s_rotation_speed;
    public float3 end_pos;
    public float3 s_end_forward;
    public float3 start_pos;
    /// <summary>Kept for layout; the follow motion neither reads nor writes it.</summary>
    public float3 start_forward;
    /// <summary>The base point, moving in a straight line toward <see cref="end_pos"/>.</summary>
    public float3 orginal_position;
    public bool reach_target;
    /// <summary>Displayed position at the previous step; the travel direction is measured from it.</summary>
    public float3 last_time_position;
    public bool init;
    /// <summary>Random phase of the path style, 10000 to 99998.</summary>
    public int path_style_offset;
}
