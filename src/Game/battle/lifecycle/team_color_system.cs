using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Collections;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Paints each unit's <see cref="team_color"/> from the palette entry of its team (team id − 1) the first step it
/// matches, then tags it so later palette changes never repaint it. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class team_color_system : SystemBase
{
    /// <summary>The entity's team colour has been painted.</summary>
    public struct Initialized : IComponentData;

    private EntityQuery _new = null!;

    // Team ids already reported as outside the palette; reported once each, not once per unit.
    private readonly HashSet<int> _reported = [];

    protected override void OnCreate()
    {
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<team_info>(), ComponentType.ReadWrite<team_color>()],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        RequireForUpdate(_new);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var palette = battle_config.color_config;
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        try
        {
            using var entities = _new.ToEntityArray(Allocator.Temp);
            foreach (var entity in entities)
            {
                var team_id = EntityManager.GetComponent<team_info>(entity).team_id;
                var index = team_id - 1;
                if (!team_color_config_struct.in_palette(index) && _reported.Add(team_id))
                    Log.Warning($"team_color_system: team {team_id} has no palette entry; its units are painted neutral grey");
                ecb.AddComponent<Initialized>(entity);
                EntityManager.SetComponent(entity, new team_color { value = palette[index] });
            }
            ecb.Playback(EntityManager);
        }
        finally
        {
            ecb.Dispose();
        }
    }
}
