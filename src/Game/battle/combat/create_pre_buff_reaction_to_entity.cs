using System.Runtime.CompilerServices;
using Engine.Entities;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

/// <summary>Room for the create entries a queued reaction carries: up to 6, inline, so it stays a plain value.</summary>
[InlineArray(capacity)]
public struct create_object_slots : inline_slots<create_object>
{
    public const int capacity = 6;

    private create_object _c0;

    static int inline_slots<create_object>.capacity => capacity;
}

/// <summary>One reaction a carrier gives to one of its targets, queued for the single-threaded merge.</summary>
public struct create_pre_buff_reaction_to_entity : has_source_creator_uniqe_id
{
    /// <summary>The carrier.</summary>
    public Entity config_entity;
    public Entity target;
    public pre_buff_reaction_components pbrc;
    public int source_creator_uniqe_id;
    public inline_list<create_object, create_object_slots> create_objects;
    /// <summary>Position of <see cref="target"/> in the carrier's target list: the last tie-break of the merge order.</summary>
    public int target_index;

    readonly int has_source_creator_uniqe_id.source_creator_uniqe_id => source_creator_uniqe_id;
}
