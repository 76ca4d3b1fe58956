using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>An authored object that spins at a constant angular speed.</summary>
public sealed class rotationAuthoring : AuthoringComponent
{
    public rotating_component rotating_component;
}

public sealed class rotationAuthoring_baker : Baker<rotationAuthoring>
{
    public override void Bake(rotationAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.rotating_component);
}
