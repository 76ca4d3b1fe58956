namespace Engine.Entities.Jobs;

/// <summary>
/// Marker of per-entity jobs. Implement one of the generic forms: a struct with an <c>Execute</c> that receives
/// the entity's context and its components as <see cref="RefRO{T}"/>, <see cref="RefRW{T}"/> or
/// <see cref="DynamicBuffer{T}"/>. The query passed when scheduling must require every parameter's component.
/// The body writes only the current entity's components (or records commands with a sort key from the context).
/// </summary>
public interface IJobEntity;

public interface IJobEntity<T0> : IJobEntity where T0 : struct, IEntityParam<T0>
{
    void Execute(in EntityContext context, T0 c0);
}

public interface IJobEntity<T0, T1> : IJobEntity
    where T0 : struct, IEntityParam<T0> where T1 : struct, IEntityParam<T1>
{
    void Execute(in EntityContext context, T0 c0, T1 c1);
}

public interface IJobEntity<T0, T1, T2> : IJobEntity
    where T0 : struct, IEntityParam<T0> where T1 : struct, IEntityParam<T1> where T2 : struct, IEntityParam<T2>
{
    void Execute(in EntityContext context, T0 c0, T1 c1, T2 c2);
}

public interface IJobEntity<T0, T1, T2, T3> : IJobEntity
    where T0 : struct, IEntityParam<T0> where T1 : struct, IEntityParam<T1> where T2 : struct, IEntityParam<T2> where T3 : struct, IEntityParam<T3>
{
    void Execute(in EntityContext context, T0 c0, T1 c1, T2 c2, T3 c3);
}

public static class JobEntityExtensions
{
    /// <summary>Runs over the query's entities on the calling thread, in iteration order.</summary>
    public static void Run<TJob>(this TJob job, EntityQuery query) where TJob : struct, IJobEntity
    {
        var work = Prepare(job, query, out int count);
        work.Execute(0, count);
    }

    /// <summary>Runs over the query's entities on one worker (the calling thread), in iteration order.</summary>
    public static JobHandle Schedule<TJob>(this TJob job, EntityQuery query, JobHandle dependsOn = default) where TJob : struct, IJobEntity
    {
        dependsOn.Complete();
        job.Run(query);
        return default;
    }

    /// <summary>Runs over the query's entities on all workers, a chunk at a time.</summary>
    public static JobHandle ScheduleParallel<TJob>(this TJob job, EntityQuery query, JobHandle dependsOn = default) where TJob : struct, IJobEntity
    {
        dependsOn.Complete();
        var work = Prepare(job, query, out int count);
        ParallelFor<EntityWork<TJob>>.Run(ref work, count, ChunkBatch.For(count));
        return default;
    }

    private static EntityWork<TJob> Prepare<TJob>(TJob job, EntityQuery query, out int count) where TJob : struct, IJobEntity
    {
        return new EntityWork<TJob> { Job = job, Runner = JobEntityRunner<TJob>.Instance, Chunks = query.JobChunks(out count) };
    }

    private struct EntityWork<TJob> : IRangeWork where TJob : struct, IJobEntity
    {
        public TJob Job;
        public JobEntityRunner<TJob> Runner;
        public JobChunkList Chunks;

        public void Execute(int begin, int end)
        {
            for (int i = begin; i < end; i++) Runner.ExecuteChunk(ref Job, Chunks.Chunk(i), i, Chunks.First(i));
        }
    }
}
