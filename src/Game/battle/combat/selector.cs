using Engine.Core.Mathematics;
using Engine.Entities;
using Game.core;

namespace Game.battle.combat;

/// <summary>Which of the sorted candidates a selector takes.</summary>
public enum array_filter
{
    first = 0,
    last = 1,
    random = 2,
    all = 3,
    mid = 4,
    random_mid = 5,
    random_front = 6,
    random_rear = 7,
}

/// <summary>
/// An authored filter, sort order and pick rule that turns candidate entities into one chosen entity or an ordered
/// set. Alliance and team filters act inside the physics query; the rest tests unit facts and properties. Field
/// order is part of the content format.
/// </summary>
public partial struct selector
{
    public alliance_filter alliance_filter;
    public team_filter team_filter;
    /// <summary>Bit mask of <see cref="move_type"/>; 0 = no filter.</summary>
    public int move_type_filter;
    /// <summary>Bit mask of <see cref="role_type"/>; 0 = no filter.</summary>
    public int role_type_filter;
    public bool only_team_leader;
    public bool exclude_team_leader;
    public bool can_find_invisiable;
    public bool can_find_died;
    public property_condition property_condition_a;
    public logical_operator logical_operator_with_pre_condition;
    public property_condition property_condition_b;
    public bool random_sort;
    public bool distance_sort;
    public bool hp_sort;
    public bool team_leader_first;
    public bool team_leader_last;
    public bool air_first;
    /// <summary>Authored; nothing reads it.</summary>
    public bool hatred;
    public bool building_first;
    public array_filter array_Filter;
}

/// <summary>One candidate of a selection, with what the sorts and picks compare.</summary>
public struct filter_need_data
{
    public Entity entity;
    /// <summary>Straight-line distance between the source and target positions.</summary>
    public float distance;
    public int hp;
    public bool is_leader;
    public bool is_building;
    public int move_type;
    public int unique_id;
    public float3 target_pos;
    public float3 hit_point;
    public float3 surfaceNormal;
}
