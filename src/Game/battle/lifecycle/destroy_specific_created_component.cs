/*
 * Bakes an authored id onto a carrier entity, where destroy_specific_created_system reads it and
 * then removes the carrier.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>A carrier that removes its creator's created objects carrying this id.</summary>
public struct destroy_specific_created_component : IComponentData
{
    /// <summary>
    /// Matched together with the source creator, so equal ids under different creators stay apart.
    /// </summary>
    public int unique_id;
}

public sealed class destroy_specific_createdAuthoring : AuthoringComponent
{
    public destroy_specific_created_component config;
}

public sealed class destroy_specific_createdAuthoring_baker : Baker<destroy_specific_createdAuthoring>
{
    public override void Bake(destroy_specific_createdAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.config);
}
