/*
 * Supplies the per-step workload of a benchmark world: parallel jobs chained through Dependency, a
 * job completed on the main thread, structural changes recorded in command buffers, and a
 * component copy. DisableAutoCreation keeps these systems out of a world until something adds them
 * explicitly. The EcsCounter singleton links two of them: EcsChurnSystem picks its slice from
 * Frames, and EcsCounterSystem advances Frames at the end of the group, so each step works on the
 * next slice.
 */
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Game.Bench.Scenarios;

// Ten systems of the kinds a battle step runs, for the steady-state allocation metric.

[DisableAutoCreation, UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal abstract class EcsMoveSystemBase : SystemBase
{
    private EntityQuery _query = null!;

    protected override void OnCreate() => _query = QueryBuilder().WithAll<EcsVelocity>().WithAllRW<EcsPosition>().Build(this);

    /// <summary>
    /// Passing Dependency in and storing the returned handle lets later work on these components
    /// wait for this job.
    /// </summary>
    protected override void OnUpdate() => Dependency = new EcsMoveJob { Delta = Time.DeltaTime }.ScheduleParallel(_query, Dependency);
}

/// <summary>
/// Distinct types let one world hold the same work four times; all four write EcsPosition, so their
/// jobs must not overlap.
/// </summary>
internal sealed class EcsMoveSystem1 : EcsMoveSystemBase;
internal sealed class EcsMoveSystem2 : EcsMoveSystemBase;
internal sealed class EcsMoveSystem3 : EcsMoveSystemBase;
internal sealed class EcsMoveSystem4 : EcsMoveSystemBase;

[DisableAutoCreation, UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal sealed class EcsDecaySystem : SystemBase
{
    private EntityQuery _query = null!;

    protected override void OnCreate() => _query = QueryBuilder().WithAllRW<EcsHealth>().Build(this);

    protected override void OnUpdate() => Dependency = new EcsDecayJob().ScheduleParallel(_query, Dependency);
}

[DisableAutoCreation, UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal sealed class EcsLookupSystem : SystemBase
{
    private EntityQuery _query = null!;
    private ComponentLookup<EcsPosition> _positions;
    /// <summary>
    /// Persistent because the queue is reused across updates; OnDestroy releases it.
    /// </summary>
    private NativeQueue<int> _low;

    protected override void OnCreate()
    {
        _query = QueryBuilder().WithAll<EcsHealth>().Build(this);
        _positions = GetComponentLookup<EcsPosition>(isReadOnly: true);
        _low = new NativeQueue<int>(Allocator.Persistent);
    }

    protected override void OnUpdate()
    {
        Dependency = new EcsLookupJob { Positions = _positions, Low = _low.AsParallelWriter() }.ScheduleParallel(_query, Dependency);
        // The job writes to the queue from worker threads, so it must finish before the main
        // thread dequeues.
        Dependency.Complete();
        // The values are thrown away; draining only keeps entries from piling up from step to
        // step.
        while (_low.TryDequeue(out _)) { }
    }

    protected override void OnDestroy() => _low.Dispose();
}

/// <summary>Marks a slice of entities through the end buffer and unmarks them through the begin buffer.</summary>
[DisableAutoCreation, UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal sealed class EcsChurnSystem : SystemBase
{
    private EntityQuery _marked = null!;
    private EntityQuery _healthy = null!;

    protected override void OnCreate()
    {
        _marked = QueryBuilder().WithAll<EcsMarked>().Build(this);
        _healthy = QueryBuilder().WithAll<EcsHealth>().WithNone<EcsMarked>().Build(this);
    }

    protected override void OnUpdate()
    {
        // The begin buffer system has already run in this step, so the removals play back at the
        // start of the next one, while the end buffer below plays back in this step.
        var begin = World.GetExistingSystem<BeginFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer();
        using var marked = _marked.ToEntityArray(Allocator.Temp);
        foreach (var entity in marked) begin.RemoveComponent<EcsMarked>(entity);
        var end = World.GetExistingSystem<EndFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer();
        // Frames 0 gives start 0 and Frames 250 gives 50,000; the slice wraps to 0 after 100
        // frames.
        int start = (int)(EntityManager.GetSingleton<EcsCounter>().Frames % 100) * 1000;
        using var all = _healthy.ToEntityArray(Allocator.Temp);
        // The length check trims the slice: with 50,500 unmarked entities, start 50,000 marks 500,
        // and a start beyond the end marks none.
        for (int i = start; i < start + 1000 && i < all.Length; i++) end.AddComponent<EcsMarked>(all[i]);
    }
}

[DisableAutoCreation, UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateAfter(typeof(EcsChurnSystem))]
internal sealed class EcsCopySystem : SystemBase
{
    private EntityQuery _query = null!;
    /// <summary>
    /// Holds the X of the first copied position, or 0 when no entity matches.
    /// </summary>
    public float Sum;

    protected override void OnCreate() => _query = QueryBuilder().WithAll<EcsPosition>().Build(this);

    protected override void OnUpdate()
    {
        using var positions = _query.ToComponentDataArray<EcsPosition>(Allocator.Temp);
        Sum = positions.Length > 0 ? positions[0].X : 0;
    }
}

[DisableAutoCreation, UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
internal sealed class EcsCounterSystem : SystemBase
{
    /// <summary>
    /// Without an EcsCounter entity the update is skipped, so the singleton access below has
    /// something to find.
    /// </summary>
    protected override void OnCreate() => RequireForUpdate<EcsCounter>();

    protected override void OnUpdate() => EntityManager.GetSingletonRW<EcsCounter>().Frames++;
}
