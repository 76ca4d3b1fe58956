using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>The entity's skin pieces outlive its removal as a short-lived physics body.</summary>
public struct physics_break : IComponentData;

public sealed class destroy_visualAuthoring : AuthoringComponent
{
    public bool physics_break;
}

public sealed class destroy_visualAuthoring_baker : Baker<destroy_visualAuthoring>
{
    public override void Bake(destroy_visualAuthoring authoring)
    {
        if (authoring.physics_break) AddComponent<physics_break>(GetEntity(TransformUsageFlags.Dynamic));
    }
}
