using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.combat;

namespace Game.presentation;

/// <summary>Which entity an end of a line follows, seen from the line's carrier.</summary>
public enum line_node_entity_type
{
    source_creator = 0,
    source = 1,
    this_entity = 2,

    /// <summary>The first of the carrier's targets; no entity while it has none.</summary>
    target = 3,
}

/// <summary>A line drawn between two ends that follow entities of the battle, each at an anchor of that entity's skin.</summary>
public struct line_component : IComponentData
{
    public int linerenderer_vfx_index;
    public line_node_entity_type ndoe_entity_type_a;
    public line_node_entity_type ndoe_entity_type_b;
    public anchor_type anchor_type_a;
    public anchor_type anchor_type_b;

    /// <summary>The ends as last drawn.</summary>
    public float3 a;
    public float3 b;
}

public sealed class line_node_Authoring : AuthoringComponent
{
    public line_component line_component;
}

public sealed class line_node_Authoring_baker : Baker<line_node_Authoring>
{
    public override void Bake(line_node_Authoring authoring) => AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.line_component);
}
