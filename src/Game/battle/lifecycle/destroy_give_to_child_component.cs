using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>An entity with this tag hands its mark to all its transform descendants.</summary>
public struct destroy_give_to_child_component : IComponentData;

/// <summary>A descendant with this tag is not marked by the hand-down; its own descendants still are.</summary>
public struct destroy_child_exclude : IComponentData;

public sealed class destroy_give_to_childAuthoring : AuthoringComponent;

public sealed class destroy_give_to_childAuthoring_baker : Baker<destroy_give_to_childAuthoring>
{
    public override void Bake(destroy_give_to_childAuthoring authoring) =>
        AddComponent<destroy_give_to_child_component>(GetEntity(TransformUsageFlags.Dynamic));
}

/// <summary>No system adds the exclusion tag, so templates get it from this authoring step.</summary>
public sealed class destroy_child_excludeAuthoring : AuthoringComponent;

public sealed class destroy_child_excludeAuthoring_baker : Baker<destroy_child_excludeAuthoring>
{
    public override void Bake(destroy_child_excludeAuthoring authoring) =>
        AddComponent<destroy_child_exclude>(GetEntity(TransformUsageFlags.Dynamic));
}
