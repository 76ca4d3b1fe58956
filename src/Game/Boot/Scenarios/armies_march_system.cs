using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.Boot.Scenarios;

/// <summary>
/// Marches each squad of the armies scenario toward the nearest enemy squad that still has members, at a pace its
/// slowest members keep up with, facing it, and keeps each squad's target-pool range in step with its formation.
/// A squad led by the local commander follows the commander instead. Main thread, before the formation sends
/// members to their slots. Added to a world only by <see cref="armies_scenario"/>.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Members head for the slots of the squad's new pose.
[UpdateBefore(typeof(role_pre_move_system))]
public sealed partial class armies_march_system : SystemBase
{
    /// <summary>Metres per second a squad advances.</summary>
    public const float march_speed = 2.5f;

    /// <summary>Squads closer than this (metres) stand: they are in each other's midst.</summary>
    public const float halt_distance = 2f;

    /// <summary>Beyond this distance (metres) a squad turns to face its target; nearer, it keeps its facing.</summary>
    public const float face_distance = 8f;

    /// <summary>The squads of side 0 and side 1.</summary>
    public readonly List<Entity>[] squads = [[], []];

    protected override void OnUpdate()
    {
        CompleteDependency();
        var em = EntityManager;
        var dt = Time.DeltaTime;
        var min_range = configs_mgr.Instance?.battle_config.team_min_range ?? 16f;
        var leader = player_spawn_point_mono.Instance?.leader_e ?? Entity.Null;
        var led = leader != Entity.Null && em.Exists(leader);
        for (var side = 0; side < 2; side++)
        {
            foreach (var squad in squads[side])
            {
                if (!em.Exists(squad)) continue;
                ref var state = ref em.GetComponentRef<team_state_component>(squad);
                state.detected_range = team_system.get_detected_range(min_range, state.self_roles_shape_radius);
                if (led && em.HasComponent<local_team_sign>(squad)) continue;
                ref var pose = ref em.GetComponentRef<LocalTransform>(squad);
                if (!nearest_enemy(side, pose.Position, out var target)) continue;
                var to = new float3(target.x - pose.Position.x, 0, target.z - pose.Position.z);
                var distance = math.length(to);
                if (distance > face_distance) pose.Rotation = quaternion.LookRotationSafe(to, math.up());
                if (distance > halt_distance) pose.Position += to / distance * MathF.Min(march_speed * dt, distance - halt_distance);
            }
        }
    }

    private bool nearest_enemy(int side, float3 from, out float3 position)
    {
        var em = EntityManager;
        var best = float.MaxValue;
        position = default;
        foreach (var enemy in squads[1 - side])
        {
            if (!em.Exists(enemy) || em.GetBuffer<team_self_role_position_slot_sorted>(enemy).Length == 0) continue;
            var p = em.GetComponent<LocalTransform>(enemy).Position;
            var d = math.distancesq(p, from);
            if (d >= best) continue;
            best = d;
            position = p;
        }
        return best < float.MaxValue;
    }
}
