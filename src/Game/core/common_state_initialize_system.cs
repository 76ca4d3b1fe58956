using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;

namespace Game.core;

/// <summary>
/// Brings each new entity's shared state into a valid form in its first fixed step (step length, seeded generator,
/// a unit as its own source), keeps <c>delta_time</c> current afterwards, copies a unit's shared state and team onto
/// its linked entities and marks units friend or foe of the local alliance. Structural changes go through a
/// temporary buffer played back before it returns, so later systems never see a half-initialised entity.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Entities instantiated by the begin-of-step playback are initialised in that same step.
[UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
// The team collider is in place before anything that relies on an initialised unit runs.
[UpdateAfter(typeof(role_physic_shape_system))]
public sealed partial class common_state_initialize_system : SystemBase
{
    /// <summary>The step's seed when no battle configuration is loaded.</summary>
    public const uint no_config_seed = 12345678;

    private EntityQuery _frozen = null!;
    private EntityQuery _new = null!;
    private EntityQuery _running = null!;
    private EntityQuery _linked_roots = null!;
    private EntityQuery _unmarked = null!;

    protected override void OnCreate()
    {
        _frozen = GetEntityQuery(ComponentType.ReadOnly<time_freeze>(), ComponentType.ReadWrite<common_state_component>());
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadWrite<common_state_component>()],
            None = [ComponentType.ReadOnly<initialized>()],
        });
        _running = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadWrite<common_state_component>(), ComponentType.ReadOnly<initialized>()],
            None = [ComponentType.ReadOnly<time_freeze>()],
        });
        _linked_roots = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<LinkedEntityGroup>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<team_info>()],
            Any = [ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<add_cs_to_child>()],
            None = [ComponentType.ReadOnly<child_set>()],
        });
        _unmarked = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<role_state_component>()],
            None = [ComponentType.ReadOnly<enemy_sign>(), ComponentType.ReadOnly<same_alliance_sign>()],
        });
    }

    protected override void OnUpdate()
    {
        var config = configs_mgr.Instance?.battle_config;
        // Drawn once per step: entities initialised in the same step start alike.
        var seed = config is null ? no_config_seed : battle_config.get_random_seed(World);
        var local_alliance_id = config?.local_alliance_id ?? 1;
        var d = Time.DeltaTime;

        Dependency = new freeze_job().ScheduleParallel(_frozen, Dependency);
        CompleteDependency();

        var ecb = new EntityCommandBuffer(Allocator.Temp);
        try
        {
            if (!_new.IsEmpty)
            {
                new init_job
                {
                    delta_time = d,
                    seed = seed,
                    frozen = GetComponentLookup<time_freeze>(isReadOnly: true),
                    units = GetComponentLookup<role_state_component>(isReadOnly: true),
                    transforms = GetComponentLookup<LocalTransform>(isReadOnly: true),
                    last_frames = GetComponentLookup<LocalToWorld_last_frame>(),
                    ecb = ecb,
                }.Run(_new);
            }
            // PERF: every running entity is written, so the pass goes over the workers (it writes only each entity's
            // own state; init_job above runs first on this thread and never touches the same entities).
            Dependency = new refresh_job { delta_time = d }.ScheduleParallel(_running, Dependency);
            CompleteDependency();
            if (!_linked_roots.IsEmpty) copy_to_linked(ecb);
            if (!_unmarked.IsEmpty) mark_alliances(ecb, local_alliance_id);
            ecb.Playback(EntityManager);
        }
        finally
        {
            ecb.Dispose();
        }
    }

    private void copy_to_linked(EntityCommandBuffer ecb)
    {
        using var roots = _linked_roots.ToEntityArray(Allocator.Temp);
        foreach (var root in roots)
        {
            var state = EntityManager.GetComponent<common_state_component>(root);
            var team = EntityManager.GetComponent<team_info>(root);
            var group = EntityManager.GetBuffer<LinkedEntityGroup>(root);
            for (var i = 0; i < group.Length; i++)
            {
                var member = group[i].Value;
                ecb.AddComponent<initialized>(member);
                ecb.AddComponent(member, state);
                ecb.AddComponent(member, team);
            }
            ecb.AddComponent<child_set>(root);
        }
    }

    private void mark_alliances(EntityCommandBuffer ecb, int local_alliance_id)
    {
        using var units = _unmarked.ToEntityArray(Allocator.Temp);
        foreach (var unit in units)
        {
            if (EntityManager.GetComponent<team_info>(unit).alliance_id == local_alliance_id) ecb.AddComponent<same_alliance_sign>(unit);
            else ecb.AddComponent<enemy_sign>(unit);
        }
    }

    private struct freeze_job : IJobEntity<RefRW<common_state_component>>
    {
        public readonly void Execute(in EntityContext context, RefRW<common_state_component> state) => state.ValueRW.delta_time = 0;
    }

    private struct init_job : IJobEntity<RefRW<common_state_component>>
    {
        public float delta_time;
        public uint seed;
        public ComponentLookup<time_freeze> frozen;
        public ComponentLookup<role_state_component> units;
        public ComponentLookup<LocalTransform> transforms;
        public ComponentLookup<LocalToWorld_last_frame> last_frames;
        public EntityCommandBuffer ecb;

        public readonly void Execute(in EntityContext context, RefRW<common_state_component> state)
        {
            ref var s = ref state.ValueRW;
            var entity = context.Entity;
            s.delta_time = frozen.HasComponent(entity) ? 0 : delta_time;
            // A state set by the authoring or the spawner is kept: only unseeded streams take the step's seed.
            if (s.random.state == 0) s.random.init_state(seed);
            if (units.HasComponent(entity))
            {
                s.source = entity;
                s.source_creator = entity;
                // Units without a navigation agent are never given their start pose by the movement set-up, so the
                // first per-step delta would be measured from the template's pose: start it from the spawned pose.
                if (last_frames.HasComponent(entity) && transforms.TryGetComponent(entity, out var pose))
                    last_frames.GetRefRW(entity).ValueRW.last_frame_ltw = pose;
            }
            ecb.AddComponent<initialized>(entity);
        }
    }

    private struct refresh_job : IJobEntity<RefRW<common_state_component>>
    {
        public float delta_time;

        public readonly void Execute(in EntityContext context, RefRW<common_state_component> state)
        {
            ref var s = ref state.ValueRW;
            // PERF: the step length rarely changes; an unchanged state is only read, so its cache line is not written
            // back. Compared bit for bit, so every value (signed zeros, NaNs) ends as it did when always written.
            if (BitConverter.SingleToInt32Bits(s.delta_time) != BitConverter.SingleToInt32Bits(delta_time)) s.delta_time = delta_time;
        }
    }
}
