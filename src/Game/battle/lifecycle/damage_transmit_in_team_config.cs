/*
 * Carries a damage-transmit style and a group id from an authoring component to the baked entity;
 * the baker copies the authored struct whole, so a field added to it is baked without touching the
 * baker.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

public enum damage_transmit_style
{
    /// <summary>
    /// Being 0, this is what an authoring component bakes when its style is left at the default.
    /// </summary>
    divide = 0,
    share = 1,
}

/// <summary>An authored damage-transmit group membership; converted, with no behaviour attached.</summary>
public struct damage_transmit_in_team_config : IComponentData
{
    public damage_transmit_style damage_transmit_style;
    public int group_id;
}

/// <summary>Declared for damage-transmit groups; nothing reads or writes it.</summary>
public struct damage_transmit_node_component : IComponentData
{
    public int group_id;
    public damage_transmit_style damage_transmit_style;
    public Entity self;
}

public sealed class damage_transmit_in_teamAuthoring : AuthoringComponent
{
    public damage_transmit_in_team_config damage_transmit_in_team;
}

public sealed class damage_transmit_in_teamAuthoring_baker : Baker<damage_transmit_in_teamAuthoring>
{
    public override void Bake(damage_transmit_in_teamAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.damage_transmit_in_team);
}
