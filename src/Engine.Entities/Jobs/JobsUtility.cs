namespace Engine.Entities.Jobs;

/// <summary>
/// The worker pool's public face: the options jobs run under, the worker count they give and the current worker's
/// index. Worker indices are 0..N-1 and stable for the process: the thread that schedules (the main thread) works
/// as index 0, pool threads are 1..N-1, and a pass under options of W workers only ever runs on indices below W.
/// Code outside jobs sees index 0. Per-worker resources are indexed with <see cref="WorkerIndex"/>.
/// </summary>
public static class JobsUtility
{
    /// <summary>Most workers the pool runs, and the size per-worker tables need.</summary>
    public const int MaxWorkerCount = 128;

    /// <summary>Workers of <see cref="JobOptions.Default"/>: one per processor, at most <see cref="MaxWorkerCount"/>.</summary>
    public static readonly int ProcessorWorkerCount = Math.Clamp(Environment.ProcessorCount, 1, MaxWorkerCount);

    [ThreadStatic] private static int t_workerIndex;
    [ThreadStatic] private static bool t_inJob;
    [ThreadStatic] private static JobOptions? t_options;
    [ThreadStatic] private static int t_pass;
    private static int _passes;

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

    /// <summary>The options jobs scheduled from this thread run under: its innermost scope's, or the defaults.</summary>
    public static JobOptions Options => t_options ?? JobOptions.Default;

    /// <summary>Puts <paramref name="options"/> in force on this thread (null: the defaults); used by scopes and the pool.</summary>
    internal static void SetOptions(JobOptions? options) => t_options = options;

    /// <summary>
    /// The parallel pass the current code runs in, or the stretch between two passes it runs after: a number that
    /// grows at the start and at the end of every parallel pass scheduled outside a job, whatever the workers. A
    /// parallel writer's commands remember it, so that commands of two passes with equal sort keys play back in the
    /// order of their passes rather than of the workers that happened to record them.
    /// </summary>
    internal static int CurrentPass
    {
        get => t_pass;
        set => t_pass = value;
    }

    /// <summary>Moves this thread on to a new pass number (at a pass's start and at its end).</summary>
    internal static int NextPass() => t_pass = Interlocked.Increment(ref _passes);

    /// <summary>Workers the current options let a parallel pass use, the scheduling thread included.</summary>
    public static int WorkerCount => CountOf(Options);

    internal static int CountOf(JobOptions options) => options.WorkerCount == 0 ? ProcessorWorkerCount : options.WorkerCount;

    /// <summary>Runs the jobs this thread schedules under <paramref name="options"/> until the scope is disposed.</summary>
    public static JobScope Use(JobOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var previous = t_options;
        t_options = options;
        return new JobScope(previous);
    }

    /// <summary>
    /// Managed bytes every pool thread allocated while running passes, since the process started. With the
    /// scheduling thread's own count (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) it covers all the work of
    /// parallel jobs and nothing of other threads (a test runner's, the runtime's).
    /// </summary>
    public static long PoolAllocatedBytes => WorkerPool.Shared.AllocatedBytes;
}

/// <summary>Restores the job options that were in force before <see cref="JobsUtility.Use"/>.</summary>
public readonly struct JobScope : IDisposable
{
    private readonly JobOptions? _previous;

    internal JobScope(JobOptions? previous) => _previous = previous;

    public void Dispose() => JobsUtility.SetOptions(_previous);
}
