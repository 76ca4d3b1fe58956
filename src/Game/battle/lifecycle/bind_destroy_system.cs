using Engine.Entities;
using Engine.Entities.Collections;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Removes destroy-bound objects after the entity they are bound to: a copy of that entity's mark while it is marked,
/// the default mark once it is gone or null. Marks go into the end-of-step buffer. Marked objects stay in the query,
/// so the mark is recorded again every step until the object is gone and the last recording wins. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class bind_destroy_system : SystemBase
{
    private EntityQuery _bound = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _bound = GetEntityQuery(
            ComponentType.ReadOnly<bind_destroy>(), ComponentType.ReadOnly<common_state_component>(),
            ComponentType.ReadOnly<targets_component>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate<bind_destroy>();
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var em = EntityManager;
        var end = _end.CreateCommandBuffer();
        using var bound = _bound.ToEntityArray(Allocator.Temp);
        foreach (var entity in bound)
        {
            var binding = em.GetComponent<bind_destroy>(entity).bine_target_type;
            if (!bind_target.find(em, entity, binding, out var target)) continue;
            destroy_component mark;
            if (target != Entity.Null && em.HasComponent<destroy_component>(target)) mark = em.GetComponent<destroy_component>(target);
            else if (target != Entity.Null && em.Exists(target)) continue;
            else mark = default;
            end.AddComponent(entity, mark);
        }
    }
}

/// <summary>Finds the entity a binding names.</summary>
internal static class bind_target
{
    /// <summary>
    /// The bound entity of <paramref name="entity"/> for <paramref name="type"/>; null for an empty targets buffer.
    /// A summon's source creator is its summoner. False for a value outside the enumeration.
    /// </summary>
    public static bool find(EntityManager em, Entity entity, bine_target_type type, out Entity target)
    {
        switch (type)
        {
            case bine_target_type.source_creator:
                target = em.HasComponent<summoner_component>(entity)
                    ? em.GetComponent<summoner_component>(entity).value
                    : em.GetComponent<common_state_component>(entity).source_creator;
                return true;
            case bine_target_type.source:
                target = em.GetComponent<common_state_component>(entity).source;
                return true;
            case bine_target_type.target:
                var targets = em.GetBuffer<targets_component>(entity);
                target = targets.Length > 0 ? targets[0].value : Entity.Null;
                return true;
            default:
                target = Entity.Null;
                return false;
        }
    }
}
