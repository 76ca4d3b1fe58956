/*
 * Measures what a FlowScheduler costs per frame in time and allocation while a fixed population of
 * async flows stays pending. Run starts the flows, warms up, then times batches of frames in which
 * the manual clock steps and the scheduler updates, all driven from the calling thread. The flows
 * share one cancellation token, which ends them after the results are reported.
 */
using System.Diagnostics;
using Engine.Core.Flows;
using Engine.Core.Time;

namespace Game.Bench.Scenarios;

/// <summary>
/// 10,000 pending flows serviced every frame: a third resume each frame and wait again (per-frame loops),
/// a third are long delays that stay pending, a third poll a condition that stays false.
/// </summary>
public sealed class FlowsScenario : IScenario
{
    private const int Flows = 10_000;

    public string Name => "flows";

    public void Run(BenchContext context)
    {
        var clock = new ManualClock();
        var scheduler = new FlowScheduler(clock);
        using var stop = new CancellationTokenSource();
        var looping = Flows / 3;
        var polling = Flows / 3;
        // Takes the remainder so the groups add up exactly: 3,333 looping, 3,333 polling and 3,334
        // delayed.
        var delayed = Flows - looping - polling;
        // Each call runs synchronously up to its first wait, so the flow is already registered
        // when the discarded task returns.
        for (var i = 0; i < looping; i++) _ = EveryFrame(scheduler, stop.Token);
        for (var i = 0; i < delayed; i++) _ = LongDelay(scheduler, stop.Token);
        // Nothing sets this, so the polling flows keep evaluating their condition without
        // finishing.
        var never = false;
        for (var i = 0; i < polling; i++) _ = Poll(scheduler, () => never, stop.Token);

        void Frame()
        {
            clock.Step();
            scheduler.Update();
        }

        for (var i = 0; i < 200; i++) Frame();  // warm-up: JIT, list growth

        var frames = context.Quick ? 200 : 2_000;
        var samples = new double[context.Quick ? 3 : 7];
        long allocated = 0;
        for (var s = 0; s < samples.Length; s++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var f = 0; f < frames; f++) Frame();
            samples[s] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // Keeps the worst batch rather than the median, and counts only allocations made on
            // this thread.
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Array.Sort(samples);
        // Both sample counts are odd, so this is the true middle: index 1 of 3 or 3 of 7.
        var median = samples[samples.Length / 2];
        context.Report("pending_flows", scheduler.PendingCount, "flows");
        // For example, a median of 0.1 s over 2,000 frames and 10,000 flows gives 5 ns.
        context.Report("ns_per_flow_frame", median * 1e9 / frames / Flows, "ns");
        context.Report("alloc_bytes_per_frame", (double)allocated / frames, "bytes");

        // Must follow the reports, since PendingCount is read while the flows still wait.
        stop.Cancel();
        Frame();
    }

    private static async Task EveryFrame(FlowScheduler scheduler, CancellationToken stop)
    {
        // Cancellation is the normal way out of this loop; catching it lets the unobserved task
        // complete normally.
        try { while (true) await scheduler.Yield(stop); }
        catch (OperationCanceledException) { }
    }

    private static async Task LongDelay(FlowScheduler scheduler, CancellationToken stop)
    {
        try { await scheduler.Delay(int.MaxValue, cancellation: stop); }
        catch (OperationCanceledException) { }
    }

    private static async Task Poll(FlowScheduler scheduler, Func<bool> condition, CancellationToken stop)
    {
        try { await scheduler.WaitUntil(condition, stop); }
        catch (OperationCanceledException) { }
    }
}
