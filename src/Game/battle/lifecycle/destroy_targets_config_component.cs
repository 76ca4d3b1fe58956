using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>A carrier's removal setting, copied into every mark it places on its targets.</summary>
public struct destroy_targets_config_component : IComponentData
{
    public bool system_destroy;
}

public sealed class destroy_targetsAuthoring : AuthoringComponent
{
    /// <summary>An authoring note; not converted.</summary>
    public string description = "";
    public destroy_targets_config_component destroy_targets_config_component;
}

public sealed class destroy_targetsAuthoring_baker : Baker<destroy_targetsAuthoring>
{
    public override void Bake(destroy_targetsAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.destroy_targets_config_component);
}
