using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.battle.lifecycle;

/// <summary>
/// Opens the fixed step: moves the local team entity onto the local commander and refreshes the team's detection
/// range (at least the battle's minimum) and slot count. Does nothing while the map has no commander spawn point.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
public sealed partial class team_system : SystemBase
{
    private EntityQuery _local_teams = null!;

    protected override void OnCreate()
    {
        _local_teams = GetEntityQuery(
            ComponentType.ReadOnly<local_team_sign>(),
            ComponentType.ReadWrite<LocalTransform>(),
            ComponentType.ReadWrite<team_state_component>(),
            ComponentType.ReadWrite<team_self_role_position_slot_sorted>());
        RequireForUpdate(_local_teams);
    }

    protected override void OnUpdate()
    {
        if (player_spawn_point_mono.Instance is not { } spawn_point) return;
        var team_min_range = configs_mgr.Instance?.battle_config.team_min_range ?? 16f;
        var leader = spawn_point.leader_e;
        CompleteDependency();
        var leader_missing = leader == Entity.Null || !EntityManager.Exists(leader) || !EntityManager.HasComponent<LocalTransform>(leader);
        var leader_transform = leader_missing ? default : EntityManager.GetComponent<LocalTransform>(leader);
        Dependency = new local_team_update_job
        {
            team_min_range = team_min_range,
            leader_missing = leader_missing,
            leader_transform = leader_transform,
        }.Schedule(_local_teams, Dependency);
    }

    public struct local_team_update_job
        : IJobEntity<RefRW<LocalTransform>, RefRW<team_state_component>, DynamicBuffer<team_self_role_position_slot_sorted>>
    {
        public float team_min_range;
        public bool leader_missing;
        public LocalTransform leader_transform;

        public readonly void Execute(in EntityContext context, RefRW<LocalTransform> transform, RefRW<team_state_component> state,
            DynamicBuffer<team_self_role_position_slot_sorted> slots)
        {
            if (!leader_missing) transform.ValueRW = leader_transform;
            ref var s = ref state.ValueRW;
            s.detected_range = get_detected_range(team_min_range, s.self_roles_shape_radius);
            s.self_role_count_all = slots.Length;
        }
    }

    /// <summary>The larger of the minimum and the formation radius plus 4 m; a radius that is not a number gives the minimum.</summary>
    public static float get_detected_range(float team_min_range, float self_roles_shape_radius) =>
        float.IsNaN(self_roles_shape_radius) ? team_min_range : MathF.Max(team_min_range, self_roles_shape_radius + 4f);
}
