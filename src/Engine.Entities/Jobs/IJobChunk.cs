namespace Engine.Entities.Jobs;

/// <summary>
/// A job run once per chunk of a query. <see cref="ArchetypeChunk.ChunkIndexInQuery"/> and
/// <see cref="ArchetypeChunk.FirstEntityIndexInQuery"/> are the same whatever the worker count, so they make
/// deterministic command-buffer sort keys. Implementers write only their own chunk's components (or record commands).
/// </summary>
public interface IJobChunk
{
    void Execute(in ArchetypeChunk chunk);
}

public static class JobChunkExtensions
{
    /// <summary>Runs over the query's chunks on the calling thread, in order.</summary>
    public static void Run<TJob>(this TJob job, EntityQuery query) where TJob : struct, IJobChunk
    {
        var work = Prepare(job, query, out int count);
        work.Execute(0, count);
    }

    /// <summary>Runs over the query's chunks on one worker (the calling thread), in order.</summary>
    public static JobHandle Schedule<TJob>(this TJob job, EntityQuery query, JobHandle dependsOn = default) where TJob : struct, IJobChunk
    {
        dependsOn.Complete();
        job.Run(query);
        return default;
    }

    /// <summary>Runs over the query's chunks on all workers.</summary>
    public static JobHandle ScheduleParallel<TJob>(this TJob job, EntityQuery query, JobHandle dependsOn = default) where TJob : struct, IJobChunk
    {
        dependsOn.Complete();
        var work = Prepare(job, query, out int count);
        ParallelFor<ChunkWork<TJob>>.Run(ref work, count, ChunkBatch.For(count));
        return default;
    }

    private static ChunkWork<TJob> Prepare<TJob>(TJob job, EntityQuery query, out int count) where TJob : struct, IJobChunk
    {
        return new ChunkWork<TJob> { Job = job, Chunks = query.JobChunks(out count) };
    }

    private struct ChunkWork<TJob> : IRangeWork where TJob : struct, IJobChunk
    {
        public TJob Job;
        public JobChunkList Chunks;

        public void Execute(int begin, int end)
        {
            for (int i = begin; i < end; i++) Job.Execute(new ArchetypeChunk(Chunks.Chunk(i), i, Chunks.First(i)));
        }
    }
}
