using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;

namespace Game.battle.lifecycle;

/// <summary>
/// Hands the mark of every marked entity with <see cref="destroy_give_to_child_component"/> down to all its transform
/// descendants (a copy of all four fields), at once at the very end of the step, and again every step while the
/// parent carries its mark. A descendant tagged <see cref="destroy_child_exclude"/> is skipped, its own descendants are not.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// Marks placed through the end-of-step buffer in this step are handed down in this same step.
[UpdateAfter(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class end_simulation_destroy_system : SystemBase
{
    private EntityQuery _givers = null!;

    protected override void OnCreate()
    {
        _givers = GetEntityQuery(ComponentType.ReadOnly<destroy_give_to_child_component>(), ComponentType.ReadOnly<destroy_component>());
        RequireForUpdate(_givers);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var em = EntityManager;
        using var givers = _givers.ToEntityArray(Allocator.Temp);
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        try
        {
            foreach (var giver in givers) hand_down(em, ecb, giver, em.GetComponent<destroy_component>(giver));
            ecb.Playback(em);
        }
        finally
        {
            ecb.Dispose();
        }
    }

    private static void hand_down(EntityManager em, EntityCommandBuffer ecb, Entity entity, in destroy_component mark)
    {
        if (!em.HasBuffer<Child>(entity)) return;
        var children = em.GetBuffer<Child>(entity);
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i].Value;
            if (child == Entity.Null) continue;
            if (!em.HasComponent<destroy_child_exclude>(child)) ecb.AddComponent(child, mark);
            hand_down(em, ecb, child, mark);
        }
    }
}
