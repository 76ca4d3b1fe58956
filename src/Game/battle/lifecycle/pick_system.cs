/*
 * Two jobs run one after the other over two disjoint sets of pickups. The first tests unclaimed
 * ones against the commander's position and records a zeroed flight state, so a pickup changes
 * sets only when the end-of-step buffer plays back, and cannot fly before then. The second sets up
 * the flight on its first pass, moves the pickup and tests for collection. The static flight
 * helpers hold no state of their own; everything lives in the pickup's components. Both jobs write
 * the pickup's config, so their dependency chain must stay intact.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.battle.lifecycle;

/// <summary>
/// Claims every pickup within reach of the local commander (end-of-step buffer), flies claimed pickups in an arc
/// into the commander on the world's step length, and collects them at 2 m or after 2.5 s of flight: the destroy
/// mark through the end-of-step buffer, their create entries aimed at the commander through the begin-of-step one.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class pick_system : SystemBase
{
    public const float collect_distance = 2f;
    /// <summary>
    /// Also bounds how far a pickup can travel: from 5 m/s with 25 m/s² added, 2.5 s covers about
    /// 90 m. One claimed from farther away is collected by this limit, wherever it is then.
    /// </summary>
    public const float max_flight_time = 2.5f;
    /// <summary>Added to the claim radius during a build round outside survivor mode: everything on the map flies in.</summary>
    public const float build_round_claim_offset = 1000f;

    /// <summary>Flight state of a claimed pickup; added zeroed, initialised in its first flight step.</summary>
    public struct pick_claimed : IComponentData
    {
        /// <summary>Seconds since the flight started; 0 until initialised.</summary>
        public float timer;
        public quaternion init_direction;
        /// <summary>The pickup moves along this rotation's forward axis.</summary>
        public quaternion direction;
        /// <summary>
        /// Heading the first phase turns towards; its forward axis is world up unless the random
        /// draw was degenerate.
        /// </summary>
        public quaternion target_dir_1;
        /// <summary>Metres per second.</summary>
        public float speed;
        public float add_speed_per_s;
        /// <summary>
        /// Seconds of the first phase. It divides the timer in the flight step, so it must not be
        /// 0.
        /// </summary>
        public float step_1_duration;
        /// <summary>
        /// Blend weight towards the commander in the second phase, from 0 up to a cap of 1.
        /// </summary>
        public float step_2_progress;
        /// <summary>
        /// Gain of that weight per second: at 2 it is full after 0.5 s.
        /// </summary>
        public float step2_speed;
    }

    private EntityQuery _unclaimed = null!;
    private EntityQuery _claimed = null!;
    private EntityQuery _battle = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;

    protected override void OnCreate()
    {
        _unclaimed = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadWrite<pickable_config>(), ComponentType.ReadOnly<LocalTransform>()],
            None = [ComponentType.ReadOnly<pick_claimed>(), ComponentType.ReadOnly<destroy_component>()],
        });
        // Leaving out marked pickups keeps a collected one from flying on and creating its entries
        // again before it is removed.
        _claimed = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<pickable_config>(), ComponentType.ReadWrite<pick_claimed>(), ComponentType.ReadWrite<LocalTransform>(),
                ComponentType.ReadWrite<common_state_component>(), ComponentType.ReadOnly<create_object_reference_component>(),
                ComponentType.ReadOnly<team_info>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _battle = GetEntityQuery(ComponentType.ReadOnly<battle_state>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_battle);
    }

    protected override void OnUpdate()
    {
        if (!_battle.TryGetSingleton<battle_state>(out var battle)) return;
        // One value for the whole step: all pickups first seen in this step are seeded from it.
        var seed = battle_config.get_random_seed(World);
        var dt = Time.DeltaTime;
        var commander = find_commander();
        var has_pose = commander != Entity.Null && EntityManager.HasComponent<LocalTransform>(commander);
        // Claiming measures from the commander's local transform, flight from its world matrix, so
        // each has its own check.
        var has_world_pose = commander != Entity.Null && EntityManager.HasComponent<LocalToWorld>(commander);

        if (!_unclaimed.IsEmpty)
        {
            // Scheduled even without a commander, because the job also seeds the pickups'
            // generators.
            Dependency = new 遍历可以拾取的
            {
                end = _end.CreateCommandBuffer().AsParallelWriter(),
                seed = seed,
                has_commander = has_pose,
                commander_position = has_pose ? EntityManager.GetComponent<LocalTransform>(commander).Position : default,
                claim_offset = claim_offset(battle),
            }.ScheduleParallel(_unclaimed, Dependency);
            _end.AddJobHandleForProducer(Dependency);
        }

        // A claimed pickup hangs where it is while no commander exists.
        if (!has_world_pose || _claimed.IsEmpty) return;
        Dependency = new 遍历已经拾取的
        {
            end = _end.CreateCommandBuffer().AsParallelWriter(),
            begin = _begin.CreateCommandBuffer().AsParallelWriter(),
            dt = dt,
            commander = commander,
            commander_position = EntityManager.GetComponent<LocalToWorld>(commander).Position,
        }.ScheduleParallel(_claimed, Dependency);
        _end.AddJobHandleForProducer(Dependency);
        _begin.AddJobHandleForProducer(Dependency);
    }

    /// <summary>The local commander, when it lives in this world (the lookup reads the live one).</summary>
    private Entity find_commander()
    {
        if (!player_spawn_point_mono.try_get_leader(out var leader)) return Entity.Null;
        // An entity handle means something only in the world that issued it, so a leader from
        // another world counts as none.
        return ReferenceEquals(Game_Mgr.live_em, EntityManager) ? leader : Entity.Null;
    }

    /// <summary>0 in survivor mode and during a battle round; 1000 m during a build round.</summary>
    public static float claim_offset(in battle_state singleton)
    {
        // The mode comes from the game manager, the round from the singleton passed in. Without a
        // manager the mode counts as none and the round alone decides. In a build round a pick
        // distance of 3 thus reaches 1003 m.
        if ((Game_Mgr.Instance?.battle_state.battle_mode ?? battle_mode.none) == battle_mode.survivor) return 0;
        return singleton.game_round == game_round.build ? build_round_claim_offset : 0;
    }

    private struct 遍历可以拾取的 : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter end;
        public uint seed;
        public bool has_commander;
        public float3 commander_position;
        public float claim_offset;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var configs = chunk.GetSpan<pickable_config>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            for (var i = 0; i < entities.Length; i++)
            {
                ref var config = ref configs[i];
                // Done before the commander check, so the generator is ready by the time the
                // pickup is collected and rolls its create entries.
                if (config.random.state == 0) config.random.init_state(seed);
                if (!has_commander) continue;
                if (math.distance(poses[i].Position, commander_position) > config.pick_distance + claim_offset) continue;
                var key = chunk.FirstEntityIndexInQuery + i;
                // The zeroed timer is what makes the flight job initialise the flight.
                end.AddComponent(key, entities[i], new pick_claimed());
                end.AddComponent<follower_disable>(key, entities[i]);
            }
        }
    }

    private struct 遍历已经拾取的 : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter end;
        public EntityCommandBuffer.ParallelWriter begin;
        public float dt;
        public Entity commander;
        public float3 commander_position;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var configs = chunk.GetSpan<pickable_config>();
            var flights = chunk.GetSpan<pick_claimed>();
            var poses = chunk.GetSpan<LocalTransform>();
            var states = chunk.GetSpan<common_state_component>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            Span<Entity> targets = stackalloc Entity[1];
            targets[0] = commander;
            for (var i = 0; i < entities.Length; i++)
            {
                ref var flight = ref flights[i];
                ref var pose = ref poses[i];
                ref var state = ref states[i];
                // The timer grows by dt at the end of each flight step, so with a positive dt this
                // runs once per flight.
                if (flight.timer == 0) start_flight(ref flight, ref state.random, pose.Position, commander_position);
                fly(ref flight, ref pose, commander_position, dt);
                // Tested after the move, so even a pickup claimed inside the collect distance
                // flies one step first. Either condition alone ends the flight.
                if (math.distance(pose.Position, commander_position) > collect_distance && flight.timer < max_flight_time) continue;

                var key = chunk.FirstEntityIndexInQuery + i;
                end.AddComponent(key, entities[i], default(destroy_component));
                ref var config = ref configs[i];
                var create = chunk.GetBuffer<create_object_reference_component>(i).Reinterpret<create_object>().AsSpan();
                if (!create.IsEmpty)
                    BattleUnitCreator.create_objects(begin, key, create, teams[i], state, pose, entities[i], targets, default,
                        ref config.random, Entity.Null, default, config.create_objects_index);
                // Gives the pickup's shared generator a fresh state after its state was handed to
                // the created objects.
                state.random = new random_generator(state.get_random_seed());
            }
        }
    }

    /// <summary>Outward from the commander, with a random upward curl for the first phase.</summary>
    public static void start_flight(ref pick_claimed flight, ref random_generator random, float3 pickup, float3 commander)
    {
        // Only the horizontal offset counts, so the pickup first moves level and away from the
        // commander, whatever the height difference.
        var h = pickup - commander;
        h.y = 0;
        h = math.normalizesafe(h);
        // Picks a point on the unit sphere and drops its height: z = 0.6 gives s = 0.8, and phi =
        // 0 then gives (0.8, 0, 0.6). Used as the up reference below, it only rolls the target
        // about the vertical, which varies the side the curl bends to.
        var z = 2f * random.next_float() - 1f;
        var phi = 2f * math.PI * random.next_float();
        // The lower bound of 0 keeps a rounding error from producing the root of a negative
        // number.
        var s = MathF.Sqrt(MathF.Max(1f - z * z, 0f));
        var r = math.normalizesafe(new float3(MathF.Cos(phi) * s, 0f, z));
        // Degenerate looks (straight above the commander, a vertical draw) fall back to the identity.
        flight.target_dir_1 = quaternion.LookRotationSafe(math.up(), r);
        flight.direction = flight.init_direction = quaternion.LookRotationSafe(h, math.up());
        flight.speed = 5f;
        flight.add_speed_per_s = 25f;
        flight.step_1_duration = 0.5f;
        flight.step2_speed = 2f;
    }

    /// <summary>One step of flight: turn (curl, then home in), move along the heading, accelerate.</summary>
    public static void fly(ref pick_claimed flight, ref LocalTransform pose, float3 commander, float dt)
    {
        if (flight.timer <= flight.step_1_duration)
        {
            // The weight runs from 0 to 1 over the phase, 0.5 at 0.25 s, but is applied to the
            // heading already turned in earlier steps, so the turn is quicker than a plain blend
            // between start and target.
            flight.direction = math.nlerp(flight.direction, flight.target_dir_1, flight.timer / flight.step_1_duration);
        }
        else
        {
            // With a dt of 0.02 the weight rises by 0.04 a step and is full after 25 steps; from
            // then on the pickup heads straight at the commander.
            flight.step_2_progress = math.clamp(flight.step_2_progress + dt * flight.step2_speed, 0f, 1f);
            // Recomputed each step from both current positions, so the pickup follows a moving
            // commander.
            var home = quaternion.LookRotationSafe(commander - pose.Position, math.up());
            flight.direction = math.nlerp(flight.direction, home, flight.step_2_progress);
        }
        // Moves with the speed from before this step's acceleration; the first step therefore runs
        // at exactly 5 m/s.
        pose.Position += math.forward(flight.direction) * flight.speed * dt;
        flight.speed += flight.add_speed_per_s * dt;
        flight.timer += dt;
    }
}
