using System.Runtime.CompilerServices;
using Engine.Entities;
using Engine.Scenes.Content.Validation;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

public enum logical_operator
{
    and = 0,
    or = 1,
}

public enum reaction_type
{
    on_hurt = 0,
    on_property = 1,
    on_debuff = 2,
    on_die = 3,
    none = 4,
}

/// <summary>One test of a reaction, joined to the tests before it by its operator.</summary>
public struct reaction_condition
{
    public logical_operator logical_operator_with_pre_condition;
    public reaction_type reaction_type;
    public property_condition property_condition;
}

/// <summary>Room for a reaction's conditions: up to 14, inline, so a reaction stays a plain value.</summary>
[InlineArray(capacity)]
public struct reaction_condition_slots : inline_slots<reaction_condition>
{
    public const int capacity = 14;

    private reaction_condition _c0;

    static int inline_slots<reaction_condition>.capacity => capacity;
}

/// <summary>A conditional reaction a unit carries; evaluated highest <see cref="order"/> first.</summary>
public struct pre_buff_reaction_components : IBufferElementData, has_order
{
    public int id;
    public inline_list<reaction_condition, reaction_condition_slots> conditions;
    /// <summary>Nominal chance 0..1 that a reaction whose conditions hold fires.</summary>
    public float invoke_potential;
    /// <summary>Seconds.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float cooltime;
    /// <summary>Seconds of cooldown left; authored value = delay before the first evaluation.</summary>
    public float timer;
    public overlay_data overlay_data;
    public int order;
    /// <summary>Seconds left; removed at 0 or less.</summary>
    public float life_time;
    public bool inherit_from_buff_damage;
    public created_targets_type created_targets_type;
    /// <summary>0 = no limit.</summary>
    [ContentRange(Min = 0, Note = "0 takes every target")]
    public int target_count_limit;
    public int create_objects_index_on_reaction;
    public random_generator random;
    public bool init;
    public Entity source_creator;
    public Entity source_team;
    public float fake_invoke_potential;

    readonly int has_order.order => order;
}
