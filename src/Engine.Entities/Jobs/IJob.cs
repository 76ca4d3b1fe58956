namespace Engine.Entities.Jobs;

/// <summary>
/// A single job: a struct whose <see cref="Execute"/> runs once. Implementers keep all inputs and outputs in
/// fields (containers, lookups); they must not make structural changes (record them into a command buffer).
/// </summary>
public interface IJob
{
    void Execute();
}

/// <summary>A job run once per index in <c>[0, count)</c>; parallel runs may visit indices in any order and on any worker.</summary>
public interface IJobFor
{
    void Execute(int index);
}

public static class JobExtensions
{
    /// <summary>Runs the job on the calling thread now.</summary>
    public static void Run<TJob>(this TJob job) where TJob : struct, IJob => job.Execute();

    /// <summary>Schedules a single job (it runs now, on one worker: the calling thread).</summary>
    public static JobHandle Schedule<TJob>(this TJob job, JobHandle dependsOn = default) where TJob : struct, IJob
    {
        dependsOn.Complete();
        RunAsJob(ref job);
        return default;
    }

    private static void RunAsJob<TJob>(ref TJob job) where TJob : struct, IJob
    {
        bool nested = JobsUtility.IsExecutingJob;
        JobsUtility.IsExecutingJob = true;
        try { job.Execute(); }
        finally { JobsUtility.IsExecutingJob = nested; }
    }

    public static void Run<TJob>(this TJob job, int count) where TJob : struct, IJobFor
    {
        for (int i = 0; i < count; i++) job.Execute(i);
    }

    /// <summary>Runs every index on one worker, in order.</summary>
    public static JobHandle Schedule<TJob>(this TJob job, int count, JobHandle dependsOn = default) where TJob : struct, IJobFor
    {
        dependsOn.Complete();
        job.Run(count);
        return default;
    }

    /// <summary>Runs the indices over all workers, <paramref name="batchSize"/> at a time.</summary>
    public static JobHandle ScheduleParallel<TJob>(this TJob job, int count, int batchSize, JobHandle dependsOn = default) where TJob : struct, IJobFor
    {
        dependsOn.Complete();
        var work = new ForWork<TJob> { Job = job };
        ParallelFor<ForWork<TJob>>.Run(ref work, count, batchSize);
        return default;
    }

    private struct ForWork<TJob> : IRangeWork where TJob : struct, IJobFor
    {
        public TJob Job;

        public void Execute(int begin, int end)
        {
            for (int i = begin; i < end; i++) Job.Execute(i);
        }
    }
}
