/*
 * Checks what Forget does with the outcome of a task that nobody awaits: a failure reaches the log
 * with its exception, whether it comes later or has already happened. The flows use a manually
 * stepped loop, so the moment of failure is known. A memory sink attached before each flow starts
 * collects the entries.
 */
using Engine.Core.Flows;
using Engine.Core.Logging;

namespace Engine.Core.Tests.Flows;

public sealed class ForgetTests
{
    private readonly FlowTestLoop _loop = new();

    [Fact]
    public void A_forgotten_flow_that_fails_later_is_logged_with_its_exception()
    {
        using var log = MemoryLogSink.Attach();
        Failing().Forget();
        // Failing is still suspended at its Yield, so there is no failure to log until the next
        // frame.
        Assert.False(log.Contains(LogLevel.Exception, "unobserved flow failure"));
        _loop.Frame();
        var entry = Assert.Single(log.Entries, e => e.Exception?.Message == "spell failed after a frame");
        Assert.Equal(LogLevel.Exception, entry.Level);

        async Task Failing()
        {
            await _loop.Scheduler.Yield();
            throw new InvalidOperationException("spell failed after a frame");
        }
    }

    [Fact]
    public void A_forgotten_flow_that_fails_synchronously_is_logged()
    {
        using var log = MemoryLogSink.Attach();
        // This task has already failed when Forget receives it, so no frame is needed.
        Task.FromException(new FormatException("sync failure")).Forget();
        Assert.Contains(log.Entries, e => e.Exception is FormatException { Message: "sync failure" });
    }

    [Fact]
    public void Cancellation_of_a_forgotten_flow_is_not_an_error()
    {
        using var log = MemoryLogSink.Attach();
        using var cts = new CancellationTokenSource();
        // A unique text picks out this test's entries from those of other tests.
        var marker = Guid.NewGuid().ToString();
        Cancelled().Forget();
        cts.Cancel();
        _loop.Frame();
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(marker) || e.Exception?.Message.Contains(marker) == true);

        async Task Cancelled()
        {
            await _loop.Scheduler.Delay(10_000, cancellation: cts.Token);
            // Reached only if the cancelled delay returned normally; the marker would then appear
            // with the failure.
            throw new InvalidOperationException(marker);
        }
    }
}
