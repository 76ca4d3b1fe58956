namespace Engine.Entities.Jobs;

/// <summary>
/// The worker pool's public face: worker count and the current worker's index. Worker indices are 0..N-1 and
/// stable for the process: the thread that schedules (the main thread) works as index 0, pool threads are
/// 1..N-1. Code outside jobs sees index 0. Per-worker resources are indexed with <see cref="WorkerIndex"/>.
/// </summary>
public static class JobsUtility
{
    /// <summary>Most workers the pool runs, and the size per-worker tables need.</summary>
    public const int MaxWorkerCount = 128;

    [ThreadStatic] private static int t_workerIndex;
    [ThreadStatic] private static bool t_inJob;

    /// <summary>Index of the worker running the current code (0 on the main thread and outside jobs).</summary>
    public static int WorkerIndex
    {
        get => t_workerIndex;
        internal set => t_workerIndex = value;
    }

    /// <summary>True while the current thread runs a job body (jobs scheduled from inside a job run inline).</summary>
    public static bool IsExecutingJob
    {
        get => t_inJob;
        internal set => t_inJob = value;
    }

    /// <summary>Workers used by parallel jobs, the main thread included (default: processor count, at most 128).</summary>
    public static int WorkerCount => WorkerPool.Shared.WorkerCount;

    /// <summary>Resizes the pool (1 runs everything on the calling thread). Results never depend on it; tests set it to prove so.</summary>
    public static void SetWorkerCount(int count) => WorkerPool.Shared.Resize(count);
}
