using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.presentation;

/// <summary>A unit's shading, combined from its team and buffs before it reaches what draws the unit. All zero when made.</summary>
public struct combine_skin_state_component : IComponentData
{
    public float role_transparent;
    public float4 buff_state_color;
    public float4 buff_rim_color;
    public float buff_f_power;
    public float dizzy_val;
    public float4 team_color;
}
