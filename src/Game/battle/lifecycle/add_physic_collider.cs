/*
 * Bakes an empty marker onto an authored object's entity; its presence is all it records.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>Authoring marker kept on the entity; nothing reads it.</summary>
public struct add_physic_collider : IComponentData;

public sealed class add_physics_colliderAuthoring : AuthoringComponent
{
    public add_physic_collider add_physic_collider;
}

public sealed class add_physics_colliderAuthoring_baker : Baker<add_physics_colliderAuthoring>
{
    /// <summary>
    /// The struct has no fields, so passing the authored value adds only the type.
    /// </summary>
    public override void Bake(add_physics_colliderAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.add_physic_collider);
}
