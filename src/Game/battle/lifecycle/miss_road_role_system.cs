using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Navigation;
using Engine.Physics;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.battle.lifecycle;

/// <summary>
/// Removes lost units: stuck while under way for a whole window, beyond the map's radius (commanders excepted), or
/// off the ground or navigation mesh too many checks in a row (or only flags them with <c>do_not_auto_kill</c>).
/// Removal is a plain destroy mark through the end-of-step buffer: no kill credit. Idle without a battle, the game
/// manager or a commander spawn point.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class miss_road_role_system : SystemBase
{
    /// <summary>Survivor mode: units this close to the commander (squared metres) are never stuck.</summary>
    public const float survivor_exempt_distance_sq = 1600f;

    private EntityQuery _units = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    // The mesh checks borrow the path finder's query of the worker that runs them.
    private pathfinding_system _pathfinding = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<auto_kill_miss_road_role_component>(), ComponentType.ReadWrite<role_state_component>(),
                ComponentType.ReadOnly<LocalTransform>(),
            ],
            None = [ComponentType.ReadOnly<move_exclude>()],
        });
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _pathfinding = World.GetOrCreateSystem<pathfinding_system>();
        RequireForUpdate<battle_state>();
        RequireForUpdate<PhysicsWorldSingleton>();
        RequireForUpdate(_units);
    }

    protected override void OnUpdate()
    {
        if (player_spawn_point_mono.Instance is not { } spawn_point || Game_Mgr.Instance is not { } mgr) return;
        var job = new miss_road_job
        {
            battle_mode = EntityManager.GetSingleton<battle_state>().battle_mode,
            dt = Time.DeltaTime,
            center = mgr.map_info.center,
            map_size = mgr.map_info.map_size,
            commander_position = spawn_point.record_player_last_position.Position,
            world = EntityManager.GetSingleton<PhysicsWorldSingleton>().CollisionWorld,
            queries = _pathfinding.PointerArray,
            agents = GetComponentLookup<navmesh_agent_component>(isReadOnly: true),
            ecb = _end.CreateCommandBuffer().AsParallelWriter(),
        };
        Dependency = job.ScheduleParallel(_units, Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }

    public struct miss_road_job : IJobChunk
    {
        public battle_mode battle_mode;
        public float dt;
        public float3 center;
        public float map_size;
        public float3 commander_position;
        public CollisionWorld world;
        public NavMeshQuery[] queries;
        public ComponentLookup<navmesh_agent_component> agents;
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var kills = chunk.GetSpan<auto_kill_miss_road_role_component>();
            var states = chunk.GetSpan<role_state_component>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            // A unit already leaving keeps its own mark (and its killer); a second, plain mark would replace it.
            var already_marked = chunk.Has<destroy_component>();
            for (var i = 0; i < entities.Length; i++)
            {
                ref var k = ref kills[i];
                ref var state = ref states[i];
                var position = poses[i].Position;
                var remove = false;

                if (k.not_move_kill_time != 0)
                {
                    var exempt = battle_mode == battle_mode.survivor && math.distancesq(position, commander_position) < survivor_exempt_distance_sq;
                    var d = agents.TryGetComponent(entities[i], out var agent) ? math.distance(position, agent.destination_expect) : 0f;
                    remove |= stuck_step(ref k, position, dt, under_way: !exempt && d > k.dis_threshold);
                }

                remove |= is_out_of_map(state.is_team_leader, position, center, map_size);

                if (state.move_type != move_type.air)
                {
                    k.detect_cooldown_timer -= dt;
                    if (!(k.detect_cooldown_timer > 0))
                    {
                        k.detect_cooldown_timer = k.detect_cooldown;
                        var up = math.mul(poses[i].Rotation, math.up());
                        // Any query layer; meets only the environment layer (the ground).
                        var ray = new RaycastInput(position + 0.2f * up, position - 5f * up, new CollisionFilter(0xFFFF_FFFFu, 2u, 0));
                        var query = queries[JobsUtility.WorkerIndex];
                        var extents = new float3(k.nav_mesh_detected_radius);
                        var on_mesh = query.IsValid(query.MapLocation(position, extents, 0, NavMeshAreas.AllAreas));
                        remove |= ground_check(ref k, ref state, world.CastRay(ray), on_mesh);
                    }
                }

                if (remove && !already_marked) ecb.AddComponent(chunk.FirstEntityIndexInQuery + i, entities[i], new destroy_component());
            }
        }
    }

    /// <summary>
    /// One step of the stuck window. Under way, the step's time and displacement accumulate; when the window is full
    /// the unit is stuck if its net displacement stayed under 1 m, and the window restarts. Not under way, the window
    /// restarts at once. <c>last_position</c> moves only while under way.
    /// </summary>
    public static bool stuck_step(ref auto_kill_miss_road_role_component k, float3 position, float dt, bool under_way)
    {
        var stuck = false;
        if (under_way)
        {
            k.not_move_kill_timer += dt;
            k.accumulate_translate += position - k.last_position;
            k.last_position = position;
            if (k.not_move_kill_timer < k.not_move_kill_time) return false;
            stuck = math.lengthsq(k.accumulate_translate) < 1f;
        }
        k.accumulate_translate = float3.zero;
        k.not_move_kill_timer = 0;
        return stuck;
    }

    /// <summary>Beyond the map's radius around its centre; commanders stay, and a radius of 0 means no bound.</summary>
    public static bool is_out_of_map(bool is_team_leader, float3 position, float3 center, float map_size) =>
        !is_team_leader && map_size != 0 && math.distance(position, center) > map_size;

    /// <summary>
    /// Counts one ground check: a success resets its counter to the limit, a failure takes one off. Both counters
    /// above 0 clear the flag; otherwise the unit is flagged when it may not be removed, else removed.
    /// </summary>
    public static bool ground_check(ref auto_kill_miss_road_role_component k, ref role_state_component state, bool on_ground, bool on_mesh)
    {
        k.kill_remaining_condtion_1_counter = on_ground ? k.kill_remaining_condtion_1 : k.kill_remaining_condtion_1_counter - 1;
        k.kill_remaining_condtion_2_counter = on_mesh ? k.kill_remaining_condtion_2 : k.kill_remaining_condtion_2_counter - 1;
        if (k.kill_remaining_condtion_1_counter > 0 && k.kill_remaining_condtion_2_counter > 0)
        {
            state.in_invalid_area = false;
            return false;
        }
        if (k.do_not_auto_kill)
        {
            state.in_invalid_area = true;
            return false;
        }
        return true;
    }
}
