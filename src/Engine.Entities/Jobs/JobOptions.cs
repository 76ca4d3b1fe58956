namespace Engine.Entities.Jobs;

/// <summary>
/// How parallel jobs use the worker pool. A world's systems run under their world's options (see
/// <see cref="WorldSettings.Jobs"/>); other code runs under the options of the innermost
/// <see cref="JobsUtility.Use"/> scope on its thread, or <see cref="Default"/>.
/// </summary>
public sealed class JobOptions
{
    private readonly int _workerCount;

    /// <summary>One worker per processor, passes spread as the scheduler sees fit, nothing counted.</summary>
    public static JobOptions Default { get; } = new();

    /// <summary>Workers a parallel pass may use, the scheduling thread included (1 runs every job on it); 0: one per processor.</summary>
    public int WorkerCount
    {
        get => _workerCount;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, JobsUtility.MaxWorkerCount);
            _workerCount = value;
        }
    }

    /// <summary>
    /// Shares every parallel pass of at least two items with the pool: no pass runs on the scheduling thread alone
    /// because it looks cheap, the items are cut so that every worker gets some, and the scheduling thread waits for
    /// the workers to join before it takes its own share. For tests that prove results do not depend on the
    /// workers, which a scheduler free to keep cheap passes on one thread would not; slower than the default.
    /// </summary>
    public bool SpreadWork { get; init; }

    /// <summary>Where the passes are counted (null: not counted).</summary>
    public JobStatistics? Statistics { get; init; }

    /// <summary>Options with <paramref name="workers"/> workers, every pass spread, counted into <paramref name="statistics"/>.</summary>
    public static JobOptions Spread(int workers, JobStatistics? statistics = null) =>
        new() { WorkerCount = workers, SpreadWork = true, Statistics = statistics };
}

/// <summary>What parallel passes run under some <see cref="JobOptions"/> did; thread-safe, only ever grows.</summary>
public sealed class JobStatistics
{
    private long _passes;
    private long _joined;
    private long _poolItems;

    /// <summary>Passes handed to the pool (passes run on the scheduling thread alone are not counted).</summary>
    public long PassesDispatched => Interlocked.Read(ref _passes);

    /// <summary>Passes in which some pool worker, not only the scheduling thread, ran items.</summary>
    public long PassesJoinedByPool => Interlocked.Read(ref _joined);

    /// <summary>Items run by pool workers, over all passes.</summary>
    public long ItemsOnPoolWorkers => Interlocked.Read(ref _poolItems);

    internal void Count(long poolItems)
    {
        Interlocked.Increment(ref _passes);
        if (poolItems == 0) return;
        Interlocked.Increment(ref _joined);
        Interlocked.Add(ref _poolItems, poolItems);
    }

    public override string ToString() => $"{PassesJoinedByPool} of {PassesDispatched} dispatched passes joined by pool workers, {ItemsOnPoolWorkers} items on them";
}
