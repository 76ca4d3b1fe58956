/*
 * Checks that late updates marked parallel keep their place in the execution order, are shared out
 * to worker threads and fail one by one. Mirror behaviours count their own runs on whichever
 * thread they get, while Counter behaviours sum those counts, so each recorded sum shows how much
 * parallel work was finished at that point of the order. The tests choose the worker setup with
 * JobsUtility.Use around the frames they step.
 */
using Engine.Core.Logging;
using Engine.Entities.Jobs;

namespace Engine.Scenes.Tests;

/// <summary>Touches only its own fields, as the parallel contract asks; may be told to throw.</summary>
[ParallelLateUpdate]
internal sealed class Mirror : Behaviour
{
    public int Runs;
    /// <summary>
    /// Stays 0 until the first run, so comparing it with the test's own thread id means something
    /// only once Runs is known to be above 0.
    /// </summary>
    public int Thread;
    public bool Throws;

    protected override void LateUpdate()
    {
        // Throws ahead of the count, so a failing mirror keeps Runs at 0.
        if (Throws) throw new InvalidOperationException("mirror broke");
        Runs++;
        Thread = Environment.CurrentManagedThreadId;
    }
}

/// <summary>A main-thread late update that counts the mirrors' runs so far, and may disable one first.</summary>
internal class Counter(List<Mirror> mirrors) : Behaviour
{
    public readonly List<int> Seen = [];
    public Mirror? Disable;

    protected override void LateUpdate()
    {
        // In CounterBefore this happens at order -1, ahead of the mirrors' own order, so the
        // disabled mirror must already miss the pass of the same frame.
        if (Disable is { } d) d.Enabled = false;
        var runs = 0;
        foreach (var m in mirrors) runs += m.Runs;
        Seen.Add(runs);
    }
}

[ExecutionOrder(-1)] internal sealed class CounterBefore(List<Mirror> mirrors) : Counter(mirrors);
[ExecutionOrder(1)] internal sealed class CounterAfter(List<Mirror> mirrors) : Counter(mirrors);

public sealed class ParallelLateUpdateTests
{
    private static List<Mirror> Mirrors(Scene scene, int count)
    {
        var mirrors = new List<Mirror>();
        for (var i = 0; i < count; i++) mirrors.Add(scene.CreateObject($"m{i}").AddComponent(new Mirror()));
        return mirrors;
    }

    [Fact]
    public void Parallel_late_updates_run_at_their_order_before_the_main_thread_ones_of_that_order()
    {
        var loop = new SceneTestLoop();
        var scene = loop.Scene();
        var mirrors = Mirrors(scene, 40);
        var before = scene.CreateObject("before").AddComponent(new CounterBefore(mirrors));
        var same = scene.CreateObject("same").AddComponent(new Counter(mirrors));
        var after = scene.CreateObject("after").AddComponent(new CounterAfter(mirrors));

        using (JobsUtility.Use(JobOptions.Spread(4))) loop.Frame(2);

        // With 40 mirrors and two frames, order -1 sums 0 and then 40, as it runs ahead of each
        // frame's parallel pass; orders 0 and 1 sum 40 and then 80.
        Assert.Equal([0, 40], before.Seen);
        Assert.Equal([40, 80], same.Seen);
        Assert.Equal([40, 80], after.Seen);
        Assert.All(mirrors, m => Assert.Equal(2, m.Runs));
    }

    [Fact]
    public void Parallel_late_updates_are_spread_over_the_workers_each_once_a_pass()
    {
        var loop = new SceneTestLoop();
        var mirrors = Mirrors(loop.Scene(), 512);
        var statistics = new JobStatistics();

        using (JobsUtility.Use(JobOptions.Spread(4, statistics))) loop.Frame();

        Assert.All(mirrors, m => Assert.Equal(1, m.Runs));
        Assert.True(statistics.ItemsOnPoolWorkers > 0 && statistics.PassesJoinedByPool > 0, "the workers took no part");
        Assert.Contains(mirrors, m => m.Thread != Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_disabled_or_throwing_parallel_late_update_leaves_the_others_running()
    {
        using var logs = MemoryLogSink.Attach();
        var loop = new SceneTestLoop();
        var scene = loop.Scene();
        var mirrors = Mirrors(scene, 64);
        mirrors[5].Throws = true;
        scene.CreateObject("disabler").AddComponent(new CounterBefore(mirrors) { Disable = mirrors[9] });

        using (JobsUtility.Use(JobOptions.Spread(4))) loop.Frame();

        Assert.Equal(0, mirrors[9].Runs);
        Assert.Equal(0, mirrors[5].Runs);
        // 64 mirrors less the one that throws and the one disabled.
        Assert.Equal(62, mirrors.Sum(m => m.Runs));
        Assert.True(logs.Contains(LogLevel.Exception, "Mirror.LateUpdate failed on 'm5'"));
    }
}
