using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.modes.story;

namespace Game.battle.movement;

/// <summary>
/// Decides, before anything else moves, where each unit wants to go: seeds a new unit's destinations and facing
/// with its own pose, sends units with a rally or pre-skill point there, and sends formation members to their
/// slot carried into the world by their team's matrix, turning them to the team's facing once they stand on it.
/// Three chained jobs, each parallel over chunks; each writes only the unit in hand. The skill pipeline may
/// overwrite the destination later in the step.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Slots laid out in this step are the ones members are sent to.
[UpdateAfter(typeof(role_position_in_team_allocation_system))]
// A skill that steers its unit overrides the formation or rally destination.
[UpdateBefore(typeof(role_main_skill_system))]
public sealed partial class role_pre_move_system : SystemBase
{
    /// <summary>The unit has been seeded.</summary>
    public struct Initialized : IComponentData;

    /// <summary>Squared metres from its reached destination within which a member turns to its team's facing.</summary>
    public const float slot_reached_distance_sq = 0.025f;

    private EntityQuery _seeding = null!;
    private EntityQuery _pre_skill = null!;
    private EntityQuery _formation = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;
    private ComponentLookup<LocalToWorld> _world_matrices;
    private ComponentLookup<aim_direction> _aims;
    private int _logged_team_without_matrix;

    protected override void OnCreate()
    {
        _seeding = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadWrite<role_state_component>(),
                ComponentType.ReadWrite<navmesh_agent_component>(), ComponentType.ReadWrite<LocalToWorld_last_frame>(),
            ],
            None =
            [
                ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<force_move>(),
                ComponentType.ReadOnly<hit_away_component>(), ComponentType.ReadOnly<Initialized>(),
            ],
        });
        _pre_skill = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<Initialized>(), ComponentType.ReadWrite<navmesh_agent_component>(),
                ComponentType.ReadWrite<single_role_pre_skill_destination>(),
            ],
            None =
            [
                ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<force_move>(),
                ComponentType.ReadOnly<hit_away_component>(),
            ],
        });
        _formation = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<role_main_skill_state_buffer>(),
                ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadWrite<navmesh_agent_component>(),
                ComponentType.ReadOnly<role_in_team_position>(),
            ],
            None =
            [
                ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<hit_away_component>(),
                ComponentType.ReadOnly<local_player_leader>(), ComponentType.ReadOnly<move_exclude>(),
            ],
        });
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _world_matrices = GetComponentLookup<LocalToWorld>(isReadOnly: true);
        _aims = GetComponentLookup<aim_direction>(isReadOnly: true);
    }

    protected override void OnUpdate()
    {
        if (!_seeding.IsEmpty)
        {
            Dependency = new 士兵_move_init { ecb = _end.CreateCommandBuffer().AsParallelWriter() }.ScheduleParallel(_seeding, Dependency);
            _end.AddJobHandleForProducer(Dependency);
        }
        Dependency = new single_士兵_pre_skill_destination { aims = _aims, dt = Time.DeltaTime }.ScheduleParallel(_pre_skill, Dependency);
        Dependency = new 无释放技能需求时普通士兵设置目标点 { world_matrices = _world_matrices, system = this }.ScheduleParallel(_formation, Dependency);
    }

    /// <summary>Writes the missing-team error the first time only: it would otherwise repeat for every member every step.</summary>
    private void log_team_without_matrix(Entity team)
    {
        if (Interlocked.Exchange(ref _logged_team_without_matrix, 1) == 0) Log.Error($"team_info.team_entity {team.Index}");
    }

    /// <summary>A new unit wants to stay where it is and face the way it faces; recorded as seeded at the end of the step.</summary>
    private struct 士兵_move_init : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var roles = chunk.GetSpan<role_state_component>();
            var agents = chunk.GetSpan<navmesh_agent_component>();
            var lasts = chunk.GetSpan<LocalToWorld_last_frame>();
            for (var i = 0; i < entities.Length; i++)
            {
                var pose = poses[i];
                ref var agent = ref agents[i];
                agent.destination_expect = pose.Position;
                agent.destination_valid = pose.Position;
                agent.move_target_rotation = pose.Rotation;
                roles[i].rotation_delta = pose.Rotation;
                lasts[i].last_frame_ltw = pose;
                ecb.AddComponent<Initialized>(chunk.FirstEntityIndexInQuery + i, entities[i]);
            }
        }
    }

    /// <summary>
    /// Sends a unit to its fixed point: every step without an aim record; with one, only while it aims at nothing
    /// and once every <c>set_cooldown</c> seconds, so a target it loses is not dropped for the point at once.
    /// </summary>
    private struct single_士兵_pre_skill_destination : IJobChunk
    {
        public ComponentLookup<aim_direction> aims;
        public float dt;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var agents = chunk.GetSpan<navmesh_agent_component>();
            var points = chunk.GetSpan<single_role_pre_skill_destination>();
            var own_aims = chunk.Has<aim_direction>() ? chunk.GetReadOnlySpan<aim_direction>() : default;
            for (var i = 0; i < agents.Length; i++)
            {
                ref var point = ref points[i];
                if (own_aims.IsEmpty)
                {
                    agents[i].destination_expect = point.destination;
                    continue;
                }
                if (own_aims[i].aim_target.valid()) continue;
                point.set_cooldown_timer -= dt;
                if (point.set_cooldown_timer > 0) continue;
                point.set_cooldown_timer = point.set_cooldown;
                agents[i].destination_expect = point.destination;
            }
        }
    }

    /// <summary>Sends a formation member to its slot, unless a skill is under way; on the slot it takes the team's facing.</summary>
    private struct 无释放技能需求时普通士兵设置目标点 : IJobChunk
    {
        public ComponentLookup<LocalToWorld> world_matrices;
        public role_pre_move_system system;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            var agents = chunk.GetSpan<navmesh_agent_component>();
            var slots = chunk.GetReadOnlySpan<role_in_team_position>();
            // PERF: a chunk's members mostly share a team, whose matrix nothing writes during this job: it is looked up
            // once per run of the same team, and its rotation (a matrix-to-quaternion conversion) only for a member
            // that stands on its slot.
            var cached_team = Entity.Null;
            var cached_found = false;
            var cached_ltw = default(LocalToWorld);
            for (var i = 0; i < agents.Length; i++)
            {
                if (roles[i].died || roles[i].cannot_translate) continue;
                var pose = poses[i];
                var team = teams[i].team_entity;
                if (team != cached_team)
                {
                    cached_team = team;
                    cached_found = world_matrices.TryGetComponent(team, out cached_ltw);
                }
                if (!cached_found) system.log_team_without_matrix(team);
                if (skill_running(chunk.GetBuffer<role_main_skill_state_buffer>(i).AsSpan())) continue;
                ref var agent = ref agents[i];
                var m = cached_found ? cached_ltw.Value : pose.ToMatrix();
                agent.destination_expect = math.transform(m, slots[i].relative_position_from_team);
                if (math.distancesq(agent.destination_valid, pose.Position) <= slot_reached_distance_sq)
                    agent.move_target_rotation = cached_found ? cached_ltw.Rotation : pose.Rotation;
            }
        }

        private static bool skill_running(ReadOnlySpan<role_main_skill_state_buffer> skills)
        {
            foreach (ref readonly var skill in skills)
                if (skill.state is skill_state_enum.foreswing or skill_state_enum.channeling or skill_state_enum.backswing) return true;
            return false;
        }
    }
}
