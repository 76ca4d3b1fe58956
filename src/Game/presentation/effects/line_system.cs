using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Last in the fixed step: for every line carrier, finds the entities at its two ends (itself, its creator, its source
/// or its first target), takes each end at the asked anchor of that entity's skin, and draws the line between them;
/// the line goes when an end is missing or the carrier is marked for removal. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// Draws where created objects were moved in this step.
[UpdateAfter(typeof(follower_system))]
// Sees this step's removal marks before the buffer that plays them back.
[UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class line_system : SystemBase
{
    private EntityQuery _lines = null!;

    protected override void OnCreate()
    {
        _lines = GetEntityQuery(
            ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<LocalTransform>(),
            ComponentType.ReadWrite<line_component>(), ComponentType.ReadOnly<targets_component>());
        RequireForUpdate(_lines);
    }

    protected override void OnUpdate()
    {
        if (line_renderer_mgr.Instance is not { } lines) return;
        CompleteDependency();
        foreach (var chunk in _lines.Chunks)
        {
            var entities = chunk.GetEntities();
            var states = chunk.GetReadOnlySpan<common_state_component>();
            var links = chunk.GetSpan<line_component>();
            var marked = chunk.Has<destroy_component>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var carrier = entities[i];
                ref var link = ref links[i];
                var id = carrier.Index;
                var end_a = end_entity(carrier, states[i], link.ndoe_entity_type_a);
                var end_b = end_entity(carrier, states[i], link.ndoe_entity_type_b);
                if (EntityManager.TryGetComponent<LocalToWorld>(end_a, out var world_a) && EntityManager.TryGetComponent<LocalToWorld>(end_b, out var world_b))
                {
                    link.a = get_skin_ltw(end_a, link.anchor_type_a, world_a.Value).c3.xyz;
                    link.b = get_skin_ltw(end_b, link.anchor_type_b, world_b.Value).c3.xyz;
                    lines.update_data(id, link.a, link.b, link.linerenderer_vfx_index);
                }
                else lines.destroy_line(id);
                if (marked) lines.destroy_line(id);
            }
        }
    }

    /// <summary>The entity an end follows; the null entity for an empty target list or a role the line does not know.</summary>
    private Entity end_entity(Entity carrier, in common_state_component state, line_node_entity_type type) => type switch
    {
        line_node_entity_type.source_creator => state.source_creator,
        line_node_entity_type.source => state.source,
        line_node_entity_type.this_entity => carrier,
        line_node_entity_type.target => first_target(carrier),
        _ => Entity.Null,
    };

    private Entity first_target(Entity carrier)
    {
        var targets = EntityManager.GetBuffer<targets_component>(carrier);
        return targets.Length > 0 ? targets[0].value : Entity.Null;
    }

    /// <summary>The world matrix of an anchor of an entity's skin once the skin has copied its anchors; otherwise <paramref name="fallback"/>.</summary>
    public float4x4 get_skin_ltw(Entity entity, anchor_type anchor, in float4x4 fallback) =>
        EntityManager.TryGetComponent<skin_anchor_ltw>(entity, out var skin) && skin.data_copied_from_animation
            ? skin.skin_anchor_ltw_data.get_anchor_ltw(anchor)
            : fallback;
}
