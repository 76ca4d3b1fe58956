using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>Id given to a created object so that a carrier of its creator can remove exactly those objects later.</summary>
public struct specific_created_component : IComponentData
{
    public int unique_id;
}

public sealed class specific_createdAuthoring : AuthoringComponent
{
    public specific_created_component config;
}

public sealed class specific_createdAuthoring_baker : Baker<specific_createdAuthoring>
{
    public override void Bake(specific_createdAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.config);
}
