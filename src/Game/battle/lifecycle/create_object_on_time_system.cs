/*
 * Fires an entity's timed create entries once per repeating cycle, after an initial delay. The
 * baker copies the authored component, starting timer values included, and a parallel chunk job
 * then advances it in each fixed step: delay first, then interval, then timer. When an entry is
 * due, the job calls BattleUnitCreator with a command buffer writer. Timer, firing latch and
 * chance generator live in the component, so each entity keeps its own cycle.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Latch for one cycle: invoked blocks a second firing until the timer restarts.
/// </summary>
public enum timer_state
{
    empty = 0,
    invoked = 1,
}

/// <summary>
/// Timed creation: after <see cref="delay"/>, once per cycle at <see cref="invoke_time_ratio"/> of
/// <see cref="time_interval"/>, which drifts by <see cref="time_change_speed"/> per second within
/// <see cref="time_range"/> ((0, 0) means unbounded). Seconds throughout.
/// </summary>
public struct create_object_on_time_base_component : IComponentData
{
    [ContentRange(Min = 0, Fallback = 0)]
    public float delay;
    [ContentRange(Min = 0, Fallback = 0)]
    public float time_interval;
    /// <summary>
    /// Fraction of the interval at which the entries fire: with interval 2 and ratio 0.5 they fire
    /// once the timer reaches 1, and the cycle ends at 2.
    /// </summary>
    public float invoke_time_ratio;
    public float time_change_speed;
    /// <summary>
    /// x is the lower bound and y the upper. One non-zero value turns on both, and the lower wins a
    /// conflict: (1, 0) pins the interval to 1.
    /// </summary>
    public float2 time_range;
    public int create_objects_index;
    public float timer;
    public timer_state timer_state;
    public float delay_timer;
    /// <summary>Chance rolls; state 0 until seeded from the shared state.</summary>
    public random_generator random;
}

public sealed class create_object_on_timeAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";
    public create_object_on_time_base_component create_object_on_time;
}

public sealed class create_object_on_timeAuthoring_baker : Baker<create_object_on_timeAuthoring>
{
    public override void Bake(create_object_on_timeAuthoring authoring)
    {
        // A disabled authoring component bakes nothing, so the entity never matches the timer
        // query through it.
        if (!authoring.Enabled) return;
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.create_object_on_time);
    }
}

/// <summary>
/// Advances every unmarked entity's creation timer by its own step time while the battle runs, and creates its
/// timed entries aimed at its current targets into the begin-of-step buffer.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Ticks on initialised shared state (delta_time, seeded generator).
[UpdateAfter(typeof(common_state_initialize_system))]
// Timed objects of an object placed this step start from its corrected pose.
[UpdateAfter(typeof(set_start_transform_system))]
public sealed partial class create_object_on_time_system : SystemBase
{
    private EntityQuery _timers = null!;
    private EntityQuery _battle = null!;
    private BeginFixedStepSimulationEntityCommandBufferSystem _begin = null!;

    protected override void OnCreate()
    {
        _timers = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<targets_component>(), ComponentType.ReadWrite<create_object_on_time_base_component>(),
                ComponentType.ReadWrite<common_state_component>(), ComponentType.ReadOnly<team_info>(),
                ComponentType.ReadOnly<targets_exclude_component>(), ComponentType.ReadOnly<LocalTransform>(),
                ComponentType.ReadOnly<create_object_reference_component>(),
            ],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _battle = GetEntityQuery(ComponentType.ReadOnly<battle_state>());
        _begin = World.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_timers);
    }

    protected override void OnUpdate()
    {
        // Without a battle_state, or once the game is over, no job is scheduled: timers hold their
        // values instead of running on.
        if (!_battle.TryGetSingleton<battle_state>(out var battle) || battle.is_game_over()) return;
        Dependency = new time_job { begin = _begin.CreateCommandBuffer().AsParallelWriter() }.ScheduleParallel(_timers, Dependency);
        // The buffer system must wait for this job before it plays back what the job records.
        _begin.AddJobHandleForProducer(Dependency);
    }

    private struct time_job : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter begin;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var timers = chunk.GetSpan<create_object_on_time_base_component>();
            var states = chunk.GetSpan<common_state_component>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            for (var i = 0; i < entities.Length; i++)
            {
                ref var t = ref timers[i];
                ref var state = ref states[i];
                var dt = state.delta_time;
                // Seeding comes before the delay check, so it happens on the first tick even when
                // nothing is due yet.
                if (t.random.state == 0) t.random.init_state(state.get_random_seed());
                if (t.delay_timer < t.delay)
                {
                    // The step that completes the delay still waits; the timer runs from the next.
                    t.delay_timer += dt;
                    continue;
                }
                // The drifted interval is written back, so the change accumulates across cycles;
                // it does not start until the delay is over.
                t.time_interval += t.time_change_speed * dt;
                if (t.time_range.x != 0 || t.time_range.y != 0)
                    t.time_interval = math.max(t.time_range.x, math.min(t.time_range.y, t.time_interval));
                t.timer += dt;
                if (t.timer >= t.invoke_time_ratio * t.time_interval && t.timer_state == timer_state.empty)
                {
                    // Set even when the create list is empty, so the entries are not checked again
                    // in this cycle.
                    t.timer_state = timer_state.invoked;
                    var create = chunk.GetBuffer<create_object_reference_component>(i).Reinterpret<create_object>().AsSpan();
                    if (!create.IsEmpty)
                    {
                        var targets = chunk.GetBuffer<targets_component>(i).Reinterpret<Entity>().AsSpan();
                        var excludes = chunk.GetBuffer<targets_exclude_component>(i).Reinterpret<Entity>().AsSpan();
                        // The sort key differs for each entity, which keeps playback order
                        // independent of how chunks are spread over threads.
                        BattleUnitCreator.create_objects(begin, chunk.FirstEntityIndexInQuery + i, create, teams[i], state, poses[i],
                            entities[i], targets, excludes, ref t.random, Entity.Null, default, t.create_objects_index);
                        // Stored through the ref, so the entity's next firing starts from the new
                        // generator.
                        state.random = new random_generator(state.get_random_seed());
                    }
                }
                // Must follow the firing test: at ratio 1 both conditions are met in the same
                // step, and resetting first would lose the firing.
                if (t.timer >= t.time_interval)
                {
                    // Overshoot is dropped, not carried over: with steps of 0.02 and an interval
                    // of 0.05, a cycle takes three steps, or 0.06.
                    t.timer = 0;
                    t.timer_state = timer_state.empty;
                }
            }
        }
    }
}
