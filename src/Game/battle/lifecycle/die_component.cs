/*
 * Bakes an empty tag onto the entity of an authored object; the tag holds no data, so only its
 * presence on an entity carries information.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>Authored tag; nothing reacts to it.</summary>
public struct die_component : IComponentData;

public sealed class die_componentAuthoring : AuthoringComponent
{
    public die_component die_component;
}

public sealed class die_componentAuthoring_baker : Baker<die_componentAuthoring>
{
    public override void Bake(die_componentAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.die_component);
}
