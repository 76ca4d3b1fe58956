using Engine.Entities;
using Engine.Entities.Collections;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Turns destroy carriers into marks on their targets, at once, so every later system of the step sees them.
/// Reads the carriers' targets, shared state, team and config; adds <see cref="destroy_component"/> to unmarked
/// targets and removes the carriers. Among carriers aiming at one target the creator with the highest unique id wins.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Carriers instantiated by the begin-of-step playback are consumed in that same step.
[UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
// A carrier's source creator and unique id are final only after its first-step initialisation.
[UpdateAfter(typeof(common_state_initialize_system))]
public sealed partial class add_destroy_to_target_system : SystemBase
{
    /// <summary>One target and the mark it is to receive; records are the same when their targets are.</summary>
    public struct destroy_cmd
    {
        public Entity target;
        public destroy_component destroy_c;
    }

    private EntityQuery _carriers = null!;

    protected override void OnCreate()
    {
        _carriers = GetEntityQuery(
            ComponentType.ReadOnly<destroy_targets_config_component>(),
            ComponentType.ReadOnly<targets_component>(),
            ComponentType.ReadOnly<team_info>(),
            ComponentType.ReadOnly<common_state_component>());
        RequireForUpdate(_carriers);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var em = EntityManager;
        using var carriers = _carriers.ToEntityArray(Allocator.Temp);
        var records = new NativeList<destroy_cmd>(carriers.Length, Allocator.Temp);
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        try
        {
            foreach (var carrier in carriers)
            {
                var state = em.GetComponent<common_state_component>(carrier);
                var mark = new destroy_component
                {
                    source_creator = state.source_creator,
                    source_team = em.GetComponent<team_info>(carrier).team_entity,
                    source_creator_uniqe_id = state.source_creator_unique_id,
                    system_destroy = em.GetComponent<destroy_targets_config_component>(carrier).system_destroy,
                };
                var targets = em.GetBuffer<targets_component>(carrier);
                for (var i = 0; i < targets.Length; i++)
                {
                    var target = targets[i].value;
                    if (target == Entity.Null || em.HasComponent<destroy_component>(target)) continue;
                    add_or_replace(records, target, mark);
                }
                ecb.DestroyEntity(carrier);
            }
            // PERF: linear search above; the records are the few carriers of one step.
            for (var i = 0; i < records.Length; i++)
            {
                var record = records[i];
                if (em.Exists(record.target)) ecb.AddComponent(record.target, record.destroy_c);
            }
            ecb.Playback(em);
        }
        finally
        {
            ecb.Dispose();
            records.Dispose();
        }
    }

    private static void add_or_replace(NativeList<destroy_cmd> records, Entity target, in destroy_component mark)
    {
        for (var i = 0; i < records.Length; i++)
        {
            ref var record = ref records[i];
            if (record.target != target) continue;
            // Equal ids keep the earlier record: the first carrier in query order wins a tie.
            if (record.destroy_c.source_creator_uniqe_id < mark.source_creator_uniqe_id) record.destroy_c = mark;
            return;
        }
        records.Add(new destroy_cmd { target = target, destroy_c = mark });
    }
}
