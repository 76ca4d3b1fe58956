using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>Which entity a bound object follows. The type's spelling is fixed by the content that names it.</summary>
public enum bine_target_type
{
    /// <summary><c>common_state_component.source_creator</c>: the unit at the root of the creation chain.</summary>
    source_creator = 0,
    /// <summary><c>common_state_component.source</c>: the entity that spawned this one.</summary>
    source = 1,
    /// <summary>The first entry of the entity's <c>targets_component</c> buffer; null when the buffer is empty.</summary>
    target = 2,
}

/// <summary>The entity is removed when the entity it is bound to is removed, with that entity's mark.</summary>
public struct bind_destroy : IComponentData
{
    public bine_target_type bine_target_type;
}

/// <summary>
/// The unit that summoned this one. A unit becomes its own <c>source_creator</c> when it starts (so what it creates is
/// credited to it), which would bind a summon to itself; bindings by <see cref="bine_target_type.source_creator"/>
/// follow this entity instead.
/// </summary>
public struct summoner_component : IComponentData
{
    public Entity value;
}

/// <summary>The entity's team follows the team of the entity it is bound to.</summary>
public struct bind_team_info : IComponentData
{
    public bine_target_type bine_target_type;
}

public sealed class bind_destroyAuthoring : AuthoringComponent
{
    public bind_destroy bind_destroy;
}

public sealed class bind_destroyAuthoring_baker : Baker<bind_destroyAuthoring>
{
    public override void Bake(bind_destroyAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.bind_destroy);
}

public sealed class bind_team_infoAuthoring : AuthoringComponent
{
    public bind_team_info bind_team_info;
}

public sealed class bind_team_infoAuthoring_baker : Baker<bind_team_infoAuthoring>
{
    public override void Bake(bind_team_infoAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.bind_team_info);
}
