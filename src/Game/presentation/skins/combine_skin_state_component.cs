using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.presentation;

/// <summary>
/// A unit's combined shading, recomputed every step from its team and buffs and copied to each of its skins; each
/// field holds the value of the skin component of the same name. Nothing writes <see cref="role_transparent"/>: it
/// stays 0 while the unit lives.
/// </summary>
public struct combine_skin_state_component : IComponentData
{
    public float role_transparent;
    public float4 buff_state_color;
    public float4 buff_rim_color;
    public float buff_f_power;
    public float dizzy_val;
    public float4 team_color;
}

/// <summary>One of a unit's skin renderers.</summary>
[InternalBufferCapacity(2)]
public struct role_skin_mr_reference : IBufferElementData
{
    public Entity refer;
}

/// <summary>On a skin renderer: the unit whose shading it shows. Once the unit is gone (a corpse) the skin fades.</summary>
public struct skin_link_role_entity : IComponentData
{
    public Entity role_e;
}
