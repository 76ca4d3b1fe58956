using Engine.Entities;
using Engine.Entities.Jobs;

namespace Game.Tests.core;

/// <summary>
/// World settings for tests. A pool left to itself keeps cheap passes on the scheduling thread, so determinism tests
/// spread every pass over their workers and check that the pool took part; allocation tests run every job on the
/// test's own thread, where the thread's allocation count looks.
/// </summary>
internal static class workers
{
    /// <summary>Every job on the scheduling thread.</summary>
    public static readonly WorldSettings one = new() { Jobs = new JobOptions { WorkerCount = 1 } };

    /// <summary><paramref name="count"/> workers, every pass spread over them and counted into <paramref name="statistics"/>.</summary>
    public static WorldSettings spread(int count, JobStatistics statistics) => new() { Jobs = JobOptions.Spread(count, statistics) };

    /// <summary>Fails unless pool workers, not only the scheduling thread, ran items of the passes counted.</summary>
    public static void assert_took_part(JobStatistics statistics) =>
        Assert.True(statistics.ItemsOnPoolWorkers > 0 && statistics.PassesJoinedByPool > 0, $"the pool did not take part: {statistics}");
}
