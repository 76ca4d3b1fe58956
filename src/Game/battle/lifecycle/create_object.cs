using Engine.Core.Mathematics;
using Engine.Entities;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>How firing and counting of one create entry relate to its targets.</summary>
public enum create_object_type
{
    /// <summary>One roll; <c>count</c> objects, each aimed at the whole target list.</summary>
    all_targets_for_one_spawn = 0,
    /// <summary>One roll per target; <c>count</c> objects per successful target, each aimed at that target alone.</summary>
    one_target_for_one_spawn = 1,
    /// <summary>One roll; <c>count</c> × (caller's target count) objects, each aimed at the whole target list.</summary>
    original_target_count_for_spawn = 2,
}

/// <summary>Which entity becomes the created objects' <c>source_creator</c>.</summary>
public enum created_source_root_type
{
    cs_source_root = 0,
    component_entity = 1,
    component_source = 2,
}

/// <summary>What a created object's exclusion list starts with.</summary>
public enum exclude_target
{
    none = 0,
    once = 1,
    accumulation = 2,
}

/// <summary>How created objects' damage derives from the creator's.</summary>
public struct damage_inherit
{
    /// <summary>When not 0, the created objects' damage, whatever the creator's.</summary>
    public int damage_override;
    /// <summary>Otherwise the creator's damage is scaled by 1 + this value.</summary>
    public float damage_inherit_ratio_offset;
    /// <summary>Divide the damage evenly among the targets of the entry.</summary>
    public bool damage_average_split;

    public readonly damage_data get_damage(damage_data original_damage, int target_length)
    {
        // Sum in single precision, product in double, truncated toward zero.
        var base_damage = damage_override != 0
            ? damage_override
            : (int)(original_damage.damage_value * (double)(1f + damage_inherit_ratio_offset));
        var n = target_length == 0 ? 1 : target_length;
        return new damage_data
        {
            damage_value_type = original_damage.damage_value_type,
            damage_to_hero_ratio_offset = original_damage.damage_to_hero_ratio_offset,
            damage_value = damage_average_split ? base_damage / n : base_damage,
        };
    }
}

/// <summary>
/// One create entry: what to instantiate, how many, with what chance, aimed at whom and placed where relative to
/// the creator. Field order is part of the contract. Two entries are equal when their index and template are.
/// </summary>
public struct create_object : IEquatable<create_object>
{
    public int index;
    /// <summary>0 fires without a draw; otherwise fires when a draw in [0, 1) is at most this (≥ 1 always, &lt; 0 never).</summary>
    public float create_potential;
    public int count;
    public Entity prefab;
    public created_targets_type created_targets_type;
    public exclude_target created_exclude_target;
    public damage_inherit damage_inherit;
    /// <summary>Metres, in the creator's rotated frame; the creator's scale does not scale it.</summary>
    public float3 local_position_offset;
    /// <summary>Degrees; the rotation about z applies first, then y, then x.</summary>
    public float3 local_rotation_offset;
    public created_source_root_type created_source_root_type;
    public create_object_type object_Type;
    public custom_data custom_data;

    public readonly bool Equals(create_object other) => index == other.index && prefab == other.prefab;
    public override readonly bool Equals(object? obj) => obj is create_object other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(index, prefab);
    public static bool operator ==(create_object a, create_object b) => a.Equals(b);
    public static bool operator !=(create_object a, create_object b) => !a.Equals(b);
}

/// <summary>The create entries of a unit or created object. Written only by its baker; read-only at run time.</summary>
[InternalBufferCapacity(8)]
public struct create_object_reference_component : IBufferElementData, IEquatable<create_object_reference_component>
{
    public create_object create_object;

    public readonly bool Equals(create_object_reference_component other) => create_object.Equals(other.create_object);
    public override readonly bool Equals(object? obj) => obj is create_object_reference_component other && Equals(other);
    public override readonly int GetHashCode() => create_object.GetHashCode();
    public static bool operator ==(create_object_reference_component a, create_object_reference_component b) => a.Equals(b);
    public static bool operator !=(create_object_reference_component a, create_object_reference_component b) => !a.Equals(b);
}
