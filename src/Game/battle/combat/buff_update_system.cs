using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.battle.combat;

/// <summary>
/// Where buffs act. Each fixed step it ends expired buffs, ticks the others (first tick, period, life) on every unit,
/// then settles the unit's hit points, damage taken and death record. It records reflected damage into the
/// begin-of-step buffer, queues floating numbers for the interface and adds team-resource changes to the teams.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Buffs merged in this step get their first tick in this step.
[UpdateAfter(typeof(add_buff_to_target_system))]
public sealed partial class buff_update_system : SystemBase
{
    /// <summary>When true no floating numbers are queued (the settings' damage-number switch, inverted).</summary>
    public static bool hide_buff_ui;

    /// <summary>
    /// Floating numbers of hit-point changes that involve the local commander. Only this system adds to it; read it
    /// through <see cref="try_take_buff_text"/>, which waits for this step's jobs first.
    /// </summary>
    public NativeQueue<buff_text_data_raw> buff_text_datas { get; private set; }

    /// <summary>
    /// Floating numbers kept for the interface at most. The interface takes them every frame; a battle screen without
    /// it (a headless run, a mode without the numbers) would otherwise keep every one for the rest of the battle.
    /// </summary>
    public const int buff_text_backlog_limit = 4096;

    private bool _backlog_reported;

    /// <summary>
    /// Buff ids whose damage is already a reflection and is not reflected again: two reflecting units would
    /// otherwise bounce hits between them for ever (every hit is at least 1), one new entity per step. The buffs of
    /// the reflected-damage template always count; these are extra ids. Read when the step's jobs are scheduled.
    /// </summary>
    public int[] reflection_buff_ids { get; set; } = [];

    private EntityQuery _units = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;
    private NativeList<int> _reflection_ids;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(
            ComponentType.ReadOnly<role_state_component_config>(), ComponentType.ReadOnly<common_state_component>(),
            ComponentType.ReadOnly<LocalToWorld>(), ComponentType.ReadOnly<team_info>(),
            ComponentType.ReadWrite<role_state_component>(), ComponentType.ReadWrite<buff_component>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        buff_text_datas = new NativeQueue<buff_text_data_raw>(Allocator.Persistent);
        _reflection_ids = new NativeList<int>(4, Allocator.Persistent);
        RequireForUpdate(_units);
    }

    protected override void OnDestroy()
    {
        buff_text_datas.Dispose();
        _reflection_ids.Dispose();
    }

    private void drop_untaken_texts()
    {
        if (buff_text_datas.Count <= buff_text_backlog_limit) return;
        if (!_backlog_reported) Log.Warning($"buff_update_system: nobody takes the floating numbers ({buff_text_datas.Count} waiting); they are dropped from now on when more than {buff_text_backlog_limit} wait");
        _backlog_reported = true;
        buff_text_datas.Clear();
    }

    /// <summary>The handle of this step's buff jobs; wait on it before reading what they wrote.</summary>
    public JobHandle get_output_dependence() => Dependency;

    /// <summary>Takes the oldest queued floating number, after waiting for this system's jobs.</summary>
    public bool try_take_buff_text(out buff_text_data_raw data)
    {
        get_output_dependence().Complete();
        return buff_text_datas.TryDequeue(out data);
    }

    protected override void OnUpdate()
    {
        drop_untaken_texts();
        _reflection_ids.Clear();
        _reflection_ids.AddRange(reflection_buff_ids);
        var reflect_prefab = prefab_pool_system.reflect_damage_prefab_e;
        // The registry keeps the template of the previous world until a new map is built.
        if (reflect_prefab != Entity.Null && !EntityManager.Exists(reflect_prefab)) reflect_prefab = Entity.Null;
        if (reflect_prefab != Entity.Null && EntityManager.HasBuffer<buff_config_list>(reflect_prefab))
            foreach (var entry in EntityManager.GetBuffer<buff_config_list>(reflect_prefab))
                _reflection_ids.Add(entry.buff_component.buff_id);
        var has_leader = player_spawn_point_mono.try_get_leader(out var leader);

        var team_changes = new NativeQueue<modify_team_data>(Allocator.TempJob);
        try
        {
            var units = new unit_job
            {
                hide_buff_ui = hide_buff_ui,
                has_leader = has_leader,
                leader = leader,
                reflect_prefab = reflect_prefab,
                reflection_ids = _reflection_ids,
                team_states = GetComponentLookup<team_state_component>(isReadOnly: true),
                turrets = GetComponentLookup<turret_refernce_component>(isReadOnly: true),
                transforms = GetComponentLookup<LocalToWorld>(isReadOnly: true),
                begin = _begin.CreateCommandBuffer().AsParallelWriter(),
                team_changes = team_changes.AsParallelWriter(),
                texts = buff_text_datas.AsParallelWriter(),
            }.ScheduleParallel(_units, Dependency);
            _begin.AddJobHandleForProducer(units);
            Dependency = new team_job
            {
                changes = team_changes,
                team_states = GetComponentLookup<team_state_component>(),
            }.Schedule(units);
            CompleteDependency();
        }
        finally
        {
            team_changes.Dispose();
        }
    }

    /// <summary>One pending change of a team resource.</summary>
    public struct modify_team_data : IComparable<modify_team_data>
    {
        public Entity target;
        public property_enum property_target;
        public double modify_value;
        public int source_unique_id;

        // PERF: span sorting through a comparer object boxes it on every call; the IComparable path does not.
        public readonly int CompareTo(modify_team_data other) => new compare_team().Compare(this, other);
    }

    /// <summary>
    /// Ascending by <c>source_unique_id</c>; changes of one source (a unit hitting several times) by team, property
    /// and value, so no two different changes compare equal and the order never depends on which worker queued what.
    /// </summary>
    public readonly struct compare_team : IComparer<modify_team_data>
    {
        public int Compare(modify_team_data x, modify_team_data y)
        {
            var c = x.source_unique_id.CompareTo(y.source_unique_id);
            if (c != 0) return c;
            c = x.target.CompareTo(y.target);
            if (c != 0) return c;
            c = ((int)x.property_target).CompareTo((int)y.property_target);
            return c != 0 ? c : x.modify_value.CompareTo(y.modify_value);
        }
    }

    /// <summary>Adds the step's team-resource changes to the teams in a fixed order, so the result never depends on the workers.</summary>
    private struct team_job : IJob
    {
        public NativeQueue<modify_team_data> changes;
        public ComponentLookup<team_state_component> team_states;

        public readonly void Execute()
        {
            var all = changes.ToArray(Allocator.Temp);
            try
            {
                all.Sort();
                foreach (ref readonly var change in all.AsSpan())
                {
                    if (change.target == Entity.Null || !team_states.HasComponent(change.target)) continue;
                    if (change.property_target != property_enum.team_token_1) continue;
                    team_states.GetRefRW(change.target).ValueRW.token_1_count += math.trunc_to_int(change.modify_value);
                }
            }
            finally
            {
                all.Dispose();
            }
        }
    }
}
