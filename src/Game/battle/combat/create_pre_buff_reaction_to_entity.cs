using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Entities;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

[InlineArray(capacity)]
public struct create_object_slots
{
    public const int capacity = 6;
    private create_object _c0;
}

/// <summary>Up to 6 create entries stored inline, so a queued reaction stays a plain value.</summary>
public struct create_object_list
{
    public const int capacity = create_object_slots.capacity;

    private create_object_slots _items;
    private int _length;

    public readonly int Length => _length;

    public ref create_object this[int index]
    {
        [UnscopedRef]
        get
        {
            if ((uint)index >= (uint)_length) throw new IndexOutOfRangeException();
            return ref _items[index];
        }
    }

    /// <summary>False (and nothing stored) when the list is full.</summary>
    public bool Add(in create_object entry)
    {
        if (_length == capacity) return false;
        _items[_length++] = entry;
        return true;
    }

    public void Clear() => _length = 0;
}

/// <summary>One reaction a carrier gives to one of its targets, queued for the single-threaded merge.</summary>
public struct create_pre_buff_reaction_to_entity : has_source_creator_uniqe_id
{
    /// <summary>The carrier.</summary>
    public Entity config_entity;
    public Entity target;
    public pre_buff_reaction_components pbrc;
    public int source_creator_uniqe_id;
    public create_object_list create_objects;
    /// <summary>Position of <see cref="target"/> in the carrier's target list: the last tie-break of the merge order.</summary>
    public int target_index;

    readonly int has_source_creator_uniqe_id.source_creator_uniqe_id => source_creator_uniqe_id;
}
