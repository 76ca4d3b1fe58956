using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.Boot.Scenarios;

/// <summary>
/// Marches each squad of the armies scenario toward where the members of the nearest enemy squad stand, at a pace
/// its slowest members keep up with, facing them, and keeps each squad's target-pool range over its formation and
/// every member that left it (4 m beyond the farthest). Squads follow the enemy's units rather than the enemy's
/// squad point, and see as far as their members stand, so a survivor that drew off is still hunted down and a
/// shooter that backed away is still seen. A squad led by the local commander follows the commander instead. Main
/// thread, before the formation sends members to their slots. Added to a world only by <see cref="armies_scenario"/>.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Members head for the slots of the squad's new pose.
[UpdateBefore(typeof(role_pre_move_system))]
public sealed partial class armies_march_system : SystemBase
{
    /// <summary>Metres per second a squad advances.</summary>
    public const float march_speed = 2.5f;

    /// <summary>Squads closer than this (metres) to their target stand: they are in the enemy's midst.</summary>
    public const float halt_distance = 2f;

    /// <summary>Beyond this distance (metres) a squad turns to face its target; nearer, it keeps its facing.</summary>
    public const float face_distance = 8f;

    /// <summary>Steps between two counts of where each squad's members stand.</summary>
    public const int recount_interval = 30;

    /// <summary>The squads of side 0 and side 1.</summary>
    public readonly List<Entity>[] squads = [[], []];

    /// <summary>Per squad, in <see cref="squads"/> order, where its members stood at the last count; NaN when it has none.</summary>
    private readonly List<float3>[] _centres = [[], []];

    /// <summary>Per squad, how far (metres, on the ground plane) its farthest member stood from the squad's point.</summary>
    private readonly List<float>[] _spreads = [[], []];

    private int _steps;

    protected override void OnUpdate()
    {
        CompleteDependency();
        if (_steps++ % recount_interval == 0) recount();
        var em = EntityManager;
        var dt = Time.DeltaTime;
        var min_range = configs_mgr.Instance?.battle_config.team_min_range ?? 16f;
        var leader = player_spawn_point_mono.Instance?.leader_e ?? Entity.Null;
        var led = leader != Entity.Null && em.Exists(leader);
        for (var side = 0; side < 2; side++)
        {
            var list = squads[side];
            for (var s = 0; s < list.Count; s++)
            {
                var squad = list[s];
                if (!em.Exists(squad)) continue;
                ref var state = ref em.GetComponentRef<team_state_component>(squad);
                state.detected_range = MathF.Max(team_system.get_detected_range(min_range, state.self_roles_shape_radius), _spreads[side][s] + 4f);
                if (led && em.HasComponent<local_team_sign>(squad)) continue;
                var own = _centres[side][s];
                if (!nearest_enemy(side, math.all(math.isfinite(own)) ? own : em.GetComponent<LocalTransform>(squad).Position, out var target)) continue;
                ref var pose = ref em.GetComponentRef<LocalTransform>(squad);
                var to = new float3(target.x - pose.Position.x, 0, target.z - pose.Position.z);
                var distance = math.length(to);
                if (distance > face_distance) pose.Rotation = quaternion.LookRotationSafe(to, math.up());
                if (distance > halt_distance) pose.Position += to / distance * MathF.Min(march_speed * dt, distance - halt_distance);
            }
        }
    }

    /// <summary>Where each squad's members stand on average.</summary>
    private void recount()
    {
        var em = EntityManager;
        for (var side = 0; side < 2; side++)
        {
            var centres = _centres[side];
            var spreads = _spreads[side];
            centres.Clear();
            spreads.Clear();
            foreach (var squad in squads[side])
            {
                var sum = float3.zero;
                var count = 0;
                var spread = 0f;
                if (em.Exists(squad))
                {
                    var at = em.GetComponent<LocalTransform>(squad).Position;
                    foreach (var entry in em.GetBuffer<team_self_role_position_slot_sorted>(squad).AsSpan())
                    {
                        if (!em.TryGetComponent<LocalTransform>(entry.role_e, out var pose)) continue;
                        sum += pose.Position;
                        count++;
                        spread = MathF.Max(spread, math.distance(pose.Position.xz, at.xz));
                    }
                }
                centres.Add(count > 0 ? sum / count : new float3(float.NaN));
                spreads.Add(spread);
            }
        }
    }

    private bool nearest_enemy(int side, float3 from, out float3 position)
    {
        var best = float.MaxValue;
        position = default;
        foreach (var centre in _centres[1 - side])
        {
            var d = math.distancesq(centre, from);
            if (!(d < best)) continue;
            best = d;
            position = centre;
        }
        return best < float.MaxValue;
    }
}
