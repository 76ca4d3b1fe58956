using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Rendering;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>
/// A unit's team colour (RGBA, 0 to 1), painted once from the palette by <see cref="team_color_system"/>; its
/// renderer draws the model's team parts in it.
/// </summary>
[MaterialProperty("_team_color")]
public struct team_color : IComponentData
{
    public float4 value;
}

/// <summary>Gives a unit a zeroed <see cref="team_color"/> for the palette to fill.</summary>
public sealed class team_colorAuthoring : AuthoringComponent;

public sealed class team_colorAuthoring_baker : Baker<team_colorAuthoring>
{
    public override void Bake(team_colorAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), new team_color());
}
