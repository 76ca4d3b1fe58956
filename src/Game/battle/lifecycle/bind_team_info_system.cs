using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Collections;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Keeps each unmarked team-bound entity in the team of the entity it is bound to. Compares team ids only; a change
/// replaces all of <see cref="team_info"/> at once (temporary buffer played back before returning) and is logged at
/// error level. A bound entity that is gone, null or without a team leaves the entity's team as it is. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class bind_team_info_system : SystemBase
{
    private EntityQuery _bound = null!;

    protected override void OnCreate()
    {
        _bound = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<bind_team_info>(), ComponentType.ReadWrite<team_info>(),
                ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<targets_component>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        RequireForUpdate<bind_team_info>();
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var em = EntityManager;
        using var bound = _bound.ToEntityArray(Allocator.Temp);
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        try
        {
            foreach (var entity in bound)
            {
                var own = em.GetComponent<team_info>(entity);
                var candidate = own;
                var binding = em.GetComponent<bind_team_info>(entity).bine_target_type;
                // A null or vanished bound entity has no team_info: the entity keeps its own.
                if (bind_target.find(em, entity, binding, out var target) && target != Entity.Null && em.HasComponent<team_info>(target))
                    candidate = em.GetComponent<team_info>(target);
                // Team ids alone decide; a differing alliance or team entity is left as it is.
                if (candidate.team_id == own.team_id) continue;
                ecb.AddComponent(entity, candidate);
                Log.Error("bind team info");
            }
            ecb.Playback(em);
        }
        finally
        {
            ecb.Dispose();
        }
    }
}
