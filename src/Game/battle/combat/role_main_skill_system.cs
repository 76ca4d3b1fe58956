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
/// The skill life of every fighting unit, in four chained jobs per step: choose the wanted skill, give it a target,
/// queue it and release the head, run every skill's state machine. Writes the skill components, the units' energy,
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
        // Only its match test is used: formation members may search their team's target pool.
        _in_formation = GetEntityQuery(ComponentType.ReadOnly<role_in_team_position>());
        RequireForUpdate<PhysicsWorldSingleton>();
    }

    protected override void OnUpdate()
    {
        if (!_battle.TryGetSingleton<battle_state>(out var battle) || battle.is_game_over()) return;

        Dependency = new 自动选择想要释放的技能 { debug = debug }.ScheduleParallel(_choice, Dependency);
        Dependency = schedule_target_choice(battle.battle_mode, Dependency);
        Dependency = schedule_queue_and_release(Dependency);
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
}
