using Engine.Entities;
using Engine.Entities.Collections;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Consumes carriers that name a unique id and, at once, gives the default mark to every created object with that id
/// made by the carrier's creator; the carriers are removed. Marked objects are marked again: this writer does not look.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// A carrier's source creator is final only after its first-step initialisation.
[UpdateAfter(typeof(common_state_initialize_system))]
// Runs before on-destroy creation and removal, so the objects it marks leave with their on-destroy creations.
[UpdateBefore(typeof(destroy_system))]
public sealed partial class destroy_specific_created_system : SystemBase
{
    /// <summary>The creator and id whose objects are to go, and the mark they get.</summary>
    public struct destroy_cmd
    {
        public Entity source_creator;
        public int unique_id;
        public destroy_component destroy_c;
    }

    private EntityQuery _carriers = null!;
    private EntityQuery _created = null!;

    protected override void OnCreate()
    {
        _carriers = GetEntityQuery(ComponentType.ReadOnly<destroy_specific_created_component>(), ComponentType.ReadOnly<common_state_component>());
        _created = GetEntityQuery(ComponentType.ReadOnly<specific_created_component>(), ComponentType.ReadOnly<common_state_component>());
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
                records.Add(new destroy_cmd
                {
                    source_creator = em.GetComponent<common_state_component>(carrier).source_creator,
                    unique_id = em.GetComponent<destroy_specific_created_component>(carrier).unique_id,
                });
                ecb.DestroyEntity(carrier);
            }
            using var created = _created.ToEntityArray(Allocator.Temp);
            // PERF: every object against every record; the records are the few carriers of one step.
            foreach (var entity in created)
            {
                var creator = em.GetComponent<common_state_component>(entity).source_creator;
                var id = em.GetComponent<specific_created_component>(entity).unique_id;
                for (var i = 0; i < records.Length; i++)
                {
                    var record = records[i];
                    if (record.source_creator == creator && record.unique_id == id) ecb.AddComponent(entity, record.destroy_c);
                }
            }
            ecb.Playback(em);
        }
        finally
        {
            ecb.Dispose();
            records.Dispose();
        }
    }
}
