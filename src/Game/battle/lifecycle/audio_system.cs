using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.presentation;

namespace Game.battle.lifecycle;

/// <summary>
/// Plays each entity's appearance sound once, at its world position, the step it first matches; tags it at once so
/// it never sounds again. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// Sounds what exists this step, before the end-of-step playback removes or adds anything.
[UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class audio_system : SystemBase
{
    /// <summary>The entity's sound has been played.</summary>
    public struct Initialized : IComponentData;

    private EntityQuery _new = null!;

    protected override void OnCreate()
    {
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<audio_reference>(), ComponentType.ReadOnly<LocalToWorld>(), ComponentType.ReadOnly<team_info>()],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        RequireForUpdate(_new);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        // Gathered first: adding the tag moves entities between chunks.
        using var entities = _new.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            EntityManager.AddComponent<Initialized>(entity);
            var name = EntityManager.GetComponent<audio_reference>(entity).audio_name;
            if (name.IsEmpty) continue;
            sound_library.play_3d(name, EntityManager.GetComponent<LocalToWorld>(entity).Position);
        }
    }
}
