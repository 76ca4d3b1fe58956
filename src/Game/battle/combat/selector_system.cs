using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

/// <summary>
/// Runs each selecting entity's timed physics query against the previous step's collision world, filters, sorts
/// and picks the hits with its <see cref="selector"/>, and writes the picks into its targets (and exclusions);
/// spawns its on-selection entries into the begin-of-step buffer. Idle while no battle runs.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Objects placed in their first step query from their corrected pose.
[UpdateAfter(typeof(set_start_transform_system))]
// Destroy carriers consume the targets chosen in this step.
[UpdateBefore(typeof(add_destroy_to_target_system))]
// Timed spawns aim at the targets chosen in this step.
[UpdateBefore(typeof(create_object_on_time_system))]
// Buff carriers give their buffs to the targets chosen in this step.
[UpdateBefore(typeof(add_buff_to_target_system))]
// Reaction carriers give their reactions to the targets chosen in this step.
[UpdateBefore(typeof(add_pre_buff_reaction_to_target_system))]
public sealed partial class selector_system : SystemBase
{
    /// <summary>The selector's run-time state has been set up.</summary>
    public struct Initialized : IComponentData;

    /// <summary>One raw physics hit.</summary>
    public struct hit_info
    {
        public Entity entity;
        public CollisionFilter cf;
        public float3 hit_point;
        public float3 SurfaceNormal;
        public int rigidbody_index;
    }

    private EntityQuery _new = null!;
    private EntityQuery _running = null!;
    private EntityQuery _battle = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;
    private WorkerLocal<selector_scratch> _scratch = null!;

    protected override void OnCreate()
    {
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadWrite<selector_component>(), ComponentType.ReadWrite<common_state_component>(),
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<targets_component>(),
            ],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        _running = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<Initialized>(), ComponentType.ReadWrite<selector_component>(),
                ComponentType.ReadWrite<common_state_component>(), ComponentType.ReadOnly<team_info>(),
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<LocalToWorld>(),
                ComponentType.ReadOnly<create_object_reference_component>(), ComponentType.ReadWrite<targets_component>(),
                ComponentType.ReadWrite<targets_exclude_component>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _battle = GetEntityQuery(ComponentType.ReadOnly<battle_state>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        _scratch = new WorkerLocal<selector_scratch>(static () => new selector_scratch());
        RequireForUpdate<PhysicsWorldSingleton>();
        RequireForUpdate(GetEntityQuery(ComponentType.ReadOnly<selector_component>()));
    }

    protected override void OnDestroy() => _scratch.Dispose();

    protected override void OnUpdate()
    {
        if (!_battle.TryGetSingleton<battle_state>(out var battle) || battle.is_game_over()) return;

        if (!_new.IsEmpty)
        {
            CompleteDependency();
            var ecb = new EntityCommandBuffer(Allocator.Temp);
            try
            {
                new selector初始化 { ecb = ecb }.Run(_new);
                // Played back at once, so the update below already sees these entities.
                ecb.Playback(EntityManager);
            }
            finally
            {
                ecb.Dispose();
            }
        }

        if (_running.IsEmpty) return;
        Dependency = new selector_update_
        {
            world = EntityManager.GetSingleton<PhysicsWorldSingleton>().CollisionWorld,
            alliance_map = Game_Mgr.alliance_team_map,
            begin = _begin.CreateCommandBuffer().AsParallelWriter(),
            scratch = _scratch.Prepared(),
            role_states = GetComponentLookup<role_state_component>(isReadOnly: true),
            role_configs = GetComponentLookup<role_state_component_config>(isReadOnly: true),
            teams = GetComponentLookup<team_info>(isReadOnly: true),
            team_states = GetComponentLookup<team_state_component>(isReadOnly: true),
            transforms = GetComponentLookup<LocalTransform>(isReadOnly: true),
            buffs = GetBufferLookup<buff_component>(isReadOnly: true),
        }.ScheduleParallel(_running, Dependency);
        _begin.AddJobHandleForProducer(Dependency);
    }

    private struct selector初始化 : IJobChunk
    {
        public EntityCommandBuffer ecb;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var selectors = chunk.GetSpan<selector_component>();
            var states = chunk.GetSpan<common_state_component>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            for (var i = 0; i < entities.Length; i++)
            {
                ecb.AddComponent<Initialized>(entities[i]);
                ref var s = ref selectors[i];
                ref var state = ref states[i];
                s.last_detected_position = poses[i].Position;
                if (s.radius <= 0 && state.inherit_range != 0) s.radius = state.inherit_range;
                if (s.radius <= 0) s.radius = math.abs(s.radius);
                if (s.random.state != 0)
                {
                    s.random.step();
                    var next = s.random;
                    next.step();
                    s.random_for_given = next;
                    s.random_for_create_potential = next;
                }
                else
                {
                    s.random.init_state(state.get_random_seed());
                    s.random_for_given.init_state(state.get_random_seed());
                    s.random_for_create_potential.init_state(state.get_random_seed());
                }
            }
        }
    }
}

/// <summary>
/// One worker's reusable query lists: the overlaps collect into native lists, the box overlap and the sweeps into
/// the engine's managed ones, and the selection works on native ones. Cleared per query, never shrunk.
/// </summary>
internal sealed class selector_scratch : IDisposable
{
    public NativeList<DistanceHit> distance_hits = new(64, Allocator.Persistent);
    public readonly List<DistanceHit> box_hits = new(64);
    public readonly List<RaycastHit> ray_hits = new(64);
    public readonly List<ColliderCastHit> cast_hits = new(64);
    public NativeList<selector_system.hit_info> hits = new(64, Allocator.Persistent);
    public NativeList<filter_need_data> candidates = new(64, Allocator.Persistent);

    public void Dispose()
    {
        distance_hits.Dispose();
        hits.Dispose();
        candidates.Dispose();
    }
}
