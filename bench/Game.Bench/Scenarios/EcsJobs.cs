/*
 * Supplies the job bodies that the entity benchmarks schedule over a query. The tagging and lookup
 * jobs pass their results to parallel writers, since several workers may run them at once; the
 * other two write to the component data in place.
 */
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Game.Bench.Scenarios;

/// <summary>Reads one component and writes another: the iteration metric's body.</summary>
internal struct EcsMoveJob : IJobEntity<RefRO<EcsVelocity>, RefRW<EcsPosition>>
{
    public float Delta;

    public void Execute(in EntityContext context, RefRO<EcsVelocity> velocity, RefRW<EcsPosition> position)
    {
        ref var p = ref position.ValueRW;
        ref readonly var v = ref velocity.ValueRO;
        p.X += v.X * Delta;
        p.Y += v.Y * Delta;
        p.Z += v.Z * Delta;
    }
}

internal struct EcsTagJob : IJobEntity<RefRO<EcsHealth>>
{
    public EntityCommandBuffer.ParallelWriter Writer;
    public bool Add;

    public void Execute(in EntityContext context, RefRO<EcsHealth> health)
    {
        // The entity's index in the query goes with the command as its sort key, which does not
        // depend on the worker that records it.
        if (Add) Writer.AddComponent<EcsMarked>(context.EntityIndexInQuery, context.Entity);
        else Writer.RemoveComponent<EcsMarked>(context.EntityIndexInQuery, context.Entity);
    }
}

internal struct EcsDecayJob : IJobChunk
{
    public void Execute(in ArchetypeChunk chunk)
    {
        var health = chunk.GetSpan<EcsHealth>();
        // Writes every element yet leaves values of 1 or more unchanged: 100 becomes 99, then 100
        // again. Only 0 or less changes, to 1.
        for (int i = 0; i < health.Length; i++) health[i].Value = Math.Max(0, health[i].Value - 1) + 1;
    }
}

internal struct EcsLookupJob : IJobEntity<RefRO<EcsHealth>>
{
    public ComponentLookup<EcsPosition> Positions;
    public NativeQueue<int>.ParallelWriter Low;

    public void Execute(in EntityContext context, RefRO<EcsHealth> health)
    {
        // The cheap tests come after the lookup because p is set only when the entity has a
        // position.
        if (Positions.TryGetComponent(context.Entity, out var p) && p.X < 0 && health.ValueRO.Value < 10) Low.Enqueue(context.Entity.Index);
    }
}
