using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.arena;

namespace Game.battle.combat;

/// <summary>
/// The skill life of every fighting unit, in two chained jobs per step: one visit per chunk chooses the wanted
/// skill, gives it a target, queues it and releases the head; then every skill's state machine runs. Writes the skill components, the units' energy,
/// critical-hit state and navigation destination, and records created objects into the begin-of-step buffer.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Last step's kill tallies and this step's random value are in place before skills act on them.
[UpdateAfter(typeof(character_state_update_pre_system))]
// Skills read hit points, energy and control flags as this step's buffs left them.
[UpdateAfter(typeof(buff_update_system))]
// Forces and destinations written here are applied by this step's physics.
[UpdateBefore(typeof(PhysicsSystemGroup))]
// Movement bookkeeping measures what this step's skills made the unit do.
[UpdateBefore(typeof(role_post_update_system))]
public sealed partial class role_main_skill_system : SystemBase
{
    /// <summary>Writes the pipeline's diagnostic lines for every unit; units can also ask through their own debug flag.</summary>
    public static bool debug;

    private EntityQuery _choice = null!;
    private EntityQuery _target = null!;
    private EntityQuery _queue = null!;
    private EntityQuery _state_machine = null!;
    private EntityQuery _front = null!;
    private EntityQuery _battle = null!;
    private EntityQuery _in_formation = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;

    private static readonly ComponentType[] excluded =
        [ComponentType.ReadOnly<block_skill>(), ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadOnly<destroy_component>()];

    protected override void OnCreate()
    {
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        // The end-of-step buffer system is looked up as well, but nothing of the pipeline records into it.
        World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _choice = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<auto_select_skill_component>(), ComponentType.ReadWrite<role_wantto_release_skill_index_component>(),
                ComponentType.ReadWrite<common_state_component>(), ComponentType.ReadWrite<role_main_skill_state_buffer>(),
                ComponentType.ReadWrite<role_waiting_release_skill_list>(), ComponentType.ReadOnly<role_state_component>(),
                ComponentType.ReadOnly<role_animation_state>(),
            ],
            None = excluded,
        });
        _target = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<auto_select_skill_component>(), ComponentType.ReadWrite<common_state_component>(),
                ComponentType.ReadWrite<role_wantto_release_skill_index_component>(), ComponentType.ReadWrite<aim_direction>(),
                ComponentType.ReadWrite<search_ratio>(), ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<LocalTransform>(),
                ComponentType.ReadOnly<role_main_skill_state_buffer>(), ComponentType.ReadOnly<role_state_component>(),
                ComponentType.ReadOnly<role_unique_id>(),
            ],
            None = excluded,
        });
        _queue = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<role_wantto_release_skill_index_component>(), ComponentType.ReadWrite<role_waiting_release_skill_list>(),
                ComponentType.ReadWrite<common_state_component>(), ComponentType.ReadWrite<role_start_skill_trigger_component>(),
                ComponentType.ReadWrite<skill_trace_component>(), ComponentType.ReadWrite<aim_direction>(),
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<role_main_skill_state_buffer>(),
                ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<role_animation_state>(),
                ComponentType.ReadOnly<role_shape_component>(),
            ],
            None = excluded,
        });
        _state_machine = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<role_animation_state>(), ComponentType.ReadWrite<role_main_skill_state_buffer>(),
                ComponentType.ReadWrite<role_state_component>(), ComponentType.ReadWrite<role_start_skill_trigger_component>(),
                ComponentType.ReadWrite<common_state_component>(), ComponentType.ReadOnly<LocalTransform>(),
                ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<create_object_reference_component>(),
                ComponentType.ReadOnly<role_waiting_release_skill_list>(), ComponentType.ReadOnly<skill_trace_component>(),
                ComponentType.ReadOnly<role_shape_component>(),
            ],
            None = excluded,
        });
        _battle = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<battle_state>()],
            Options = EntityQueryOptions.IncludeSystems,
        });
        // Every chunk of the first three stages: the types they all need.
        _front = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<role_wantto_release_skill_index_component>(), ComponentType.ReadWrite<common_state_component>(),
                ComponentType.ReadWrite<role_main_skill_state_buffer>(), ComponentType.ReadOnly<role_state_component>(),
            ],
            None = excluded,
        });
        // Only its match test is used: formation members may search their team's target pool.
        _in_formation = GetEntityQuery(ComponentType.ReadOnly<role_in_team_position>());
        RequireForUpdate<PhysicsWorldSingleton>();
    }

    protected override void OnUpdate()
    {
        if (!_battle.TryGetSingleton<battle_state>(out var battle) || battle.is_game_over()) return;

        // The target stage's presence grid is filled from the collision world here, before the jobs.
        Dependency.Complete();
        Dependency = new 选择_目标_排队
        {
            choice = new 自动选择想要释放的技能 { debug = debug },
            target = create_target_choice(battle.battle_mode),
            queue = create_queue_and_release(),
            choice_query = _choice,
            target_query = _target,
            queue_query = _queue,
        }.ScheduleParallel(_front, Dependency);
        Dependency = new 技能状态机
        {
            debug = debug,
            begin = _begin.CreateCommandBuffer().AsParallelWriter(),
            agents = GetComponentLookup<navmesh_agent_component>(),
            world_transforms = GetComponentLookup<LocalToWorld>(isReadOnly: true),
            shapes = GetComponentLookup<role_shape_component>(isReadOnly: true),
        }.ScheduleParallel(_state_machine, Dependency);
        _begin.AddJobHandleForProducer(Dependency);
    }

    /// <summary>
    /// Choice, target and queue of one chunk in one visit, each stage for the chunks its own query takes. A stage
    /// writes only its chunk's units and reads other units only where no stage of the three writes, so running them
    /// chunk by chunk gives what three passes over the world gave.
    /// </summary>
    // PERF: a chunk holds about 2.3 KB per unit, so the battle's 20,000 units span 50 MB, past the cache, and each of
    // three passes paid its misses again. 20,000 units, one worker: the queue stage 9.0 → 2.8 ms/step, choice 6.8 → 4.0.
    private struct 选择_目标_排队 : IJobChunk
    {
        public 自动选择想要释放的技能 choice;
        public 单位在警戒范围内根据想要释放的技能选择目标 target;
        public 技能排队_达到条件释放_ queue;
        public EntityQuery choice_query, target_query, queue_query;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            if (chunk.Count == 0) return;
            var first = chunk.GetEntities()[0];
            if (choice_query.Matches(first)) choice.Execute(chunk);
            if (target_query.Matches(first)) target.Execute(chunk);
            if (queue_query.Matches(first)) queue.Execute(chunk);
        }
    }
}
