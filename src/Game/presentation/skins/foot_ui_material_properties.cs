using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Rendering;

namespace Game.presentation;

/// <summary>The foot circle's colour: the unit's team colour.</summary>
[MaterialProperty("_circle_color")]
public struct role_circle_color : IComponentData
{
    public float4 color;
}

/// <summary>A bar's fill colour (hit points by alliance, or the lifetime colour).</summary>
[MaterialProperty("_state_color")]
public struct role_state_color : IComponentData
{
    public float4 color;
}

/// <summary>A bar's filled share: hit points over their maximum (above 1 when over full), or lifetime left over its span.</summary>
[MaterialProperty("_state_ratio")]
public struct role_state_ratio : IComponentData
{
    public float ratio;
}

/// <summary>Sections a bar is drawn in; always 1.</summary>
[MaterialProperty("_split")]
public struct role_split : IComponentData
{
    public float split;
}
