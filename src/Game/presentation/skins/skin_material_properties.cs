using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Rendering;

namespace Game.presentation;

// The per-renderer values of a unit's skins, each handed to its shader property by name. The team colour is
// team_color (Game.battle.lifecycle). Values as the skin shading drives them: a tint of the whole body (alpha how
// much it covers; a dead unit's skin goes to opaque black), a rim glow's colour and strength, a dizziness strength,
// and transparency (0 opaque while the unit lives, rising toward 1 once it is gone).

/// <summary>Body tint from the unit's buffs; (0, 0, 0, 0) when no buff tints.</summary>
[MaterialProperty("_buff_state_color")]
public struct buff_state_color : IComponentData
{
    public float4 value;
}

/// <summary>Rim glow colour from the unit's buffs; zero for no rim.</summary>
[MaterialProperty("_buff_rim_color")]
public struct buff_rim_color : IComponentData
{
    public float4 value;
}

/// <summary>Rim glow strength from the unit's buffs; 0 for no rim.</summary>
[MaterialProperty("_buff_f_power")]
public struct buff_f_power : IComponentData
{
    public float value;
}

/// <summary>Dizziness strength from the unit's buffs (a stunned unit sways); 0 for none.</summary>
[MaterialProperty("_dizzy_val")]
public struct dizzy_val : IComponentData
{
    public float value;
}

/// <summary>0 opaque to 1 fully transparent.</summary>
[MaterialProperty("_role_transparent")]
public struct role_transparent : IComponentData
{
    public float value;
}
