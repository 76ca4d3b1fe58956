/*
 * Pins when and in what order FlowScheduler resumes awaiting code. A flow runs on the test's
 * thread up to its first wait, which registers it with the scheduler; from then on it moves only
 * when the test calls Frame, which steps the clock and then updates the scheduler. Tests can
 * therefore state the exact frame of each resumption without real waiting. The exception is the
 * test of ordinary tasks, where the thread pool takes part.
 */
using Engine.Core.Flows;
using Engine.Core.Logging;

namespace Engine.Core.Tests.Flows;

public sealed class FlowSchedulerTests
{
    private readonly FlowTestLoop _loop = new();

    [Theory]
    [InlineData(1000, 60)]   // 1000 ms at 60 fps: due exactly at the 60th frame
    [InlineData(500, 30)]
    [InlineData(0, 1)]       // a zero delay still waits for the next update point
    [InlineData(1, 1)]
    public void Delay_resumes_at_the_first_update_point_at_or_after_its_due_time(int milliseconds, int expectedFrame)
    {
        // Frame counts are not negative, so -1 stands for not resumed yet.
        long resumedAt = -1;
        Run(async () => { await _loop.Scheduler.Delay(milliseconds); resumedAt = _loop.Clock.FrameCount; });

        // Stops one frame short of the expected one, so that resuming too early fails as well as
        // too late. For 500 ms that is 29 frames and then the 30th.
        _loop.Frame(expectedFrame - 1);
        Assert.Equal(-1, resumedAt);
        _loop.Frame();
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Scaled_delay_stops_while_paused_and_unscaled_delay_does_not()
    {
        bool scaled = false, unscaled = false;
        Run(async () => { await _loop.Scheduler.Delay(100); scaled = true; });
        Run(async () => { await _loop.Scheduler.Delay(100, unscaled: true); unscaled = true; });

        // Scaled time stands still from here while frames go on, so 30 frames carry the unscaled
        // 100 ms delay past its end but leave the scaled one untouched.
        _loop.Clock.TimeScale = 0;
        _loop.Frame(30);
        Assert.False(scaled);
        Assert.True(unscaled);

        _loop.Clock.TimeScale = 1;
        // 100 ms is six frames at 60 fps; the seventh leaves a margin for rounding.
        _loop.Frame(7);
        Assert.True(scaled);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 1)]  // fewer than one frame means the next one
    public void DelayFrames_counts_frames_after_the_current_one(int frames, int expected)
    {
        // Starts from frame 3, so a wait that counted from frame zero instead of the current frame
        // would give a wrong number.
        _loop.Frame(3);
        long resumedAt = -1;
        Run(async () => { await _loop.Scheduler.DelayFrames(frames); resumedAt = _loop.Clock.FrameCount; });
        _loop.Frame(5);
        Assert.Equal(3 + expected, resumedAt);
    }

    [Fact]
    public void WaitUntil_polls_once_per_frame_starting_next_frame()
    {
        var polls = 0;
        var done = false;
        // The counter rises with each poll and the condition holds at the third, so polls shows
        // both when polling happens and when it ends.
        Run(async () => { await _loop.Scheduler.WaitUntil(() => ++polls == 3); done = true; });

        Assert.Equal(0, polls);
        _loop.Frame(2);
        Assert.Equal(2, polls);
        Assert.False(done);
        _loop.Frame();
        Assert.True(done);
        // Further frames must not poll again once the condition has held.
        _loop.Frame(5);
        Assert.Equal(3, polls);
    }

    [Fact]
    public void Continuations_due_in_one_frame_run_in_registration_order_whatever_their_kind()
    {
        // Each flow below waits in a different way but is due in the next frame. Separate queues
        // for each kind of wait would group them and break this order.
        var order = new List<string>();
        Run(async () => { await _loop.Scheduler.DelayFrames(1); order.Add("frames"); });
        Run(async () => { await _loop.Scheduler.WaitUntil(() => true); order.Add("until"); });
        Run(async () => { await _loop.Scheduler.Delay(0); order.Add("delay"); });
        Run(async () => { await _loop.Scheduler.Yield(); order.Add("yield"); });

        _loop.Frame();
        Assert.Equal(["frames", "until", "delay", "yield"], order);
    }

    [Fact]
    public void A_wait_registered_by_a_continuation_is_not_resumed_in_the_same_update()
    {
        var frames = new List<long>();
        Run(async () =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The loop registers a new wait while the scheduler is still updating. If that
                // update also picked it up, the same frame number would appear more than once.
                await _loop.Scheduler.Yield();
                frames.Add(_loop.Clock.FrameCount);
            }
        });
        _loop.Frame(5);
        Assert.Equal([1L, 2L, 3L], frames);
    }

    [Fact]
    public void Cancellation_ends_a_pending_wait_at_the_next_update_point()
    {
        using var cts = new CancellationTokenSource();
        var task = Run(async () => await _loop.Scheduler.Delay(60_000, cancellation: cts.Token));
        _loop.Frame();
        cts.Cancel();
        // Cancel alone does not end the task. The wait notices the token during Update, so the
        // flow's cleanup code also runs at an update point.
        Assert.False(task.IsCompleted);
        _loop.Frame();
        Assert.True(task.IsCanceled);
        Assert.Equal(0, _loop.Scheduler.PendingCount);
    }

    [Fact]
    public void Awaiting_with_an_already_cancelled_token_throws_at_once()
    {
        var task = Run(async () => await _loop.Scheduler.WaitUntil(() => false, new CancellationToken(canceled: true)));
        // The cancellation exception thrown inside the async lambda turns its task into a
        // cancelled one, with no frame needed and no wait left behind.
        Assert.True(task.IsCanceled);
        Assert.Equal(0, _loop.Scheduler.PendingCount);
    }

    [Fact]
    public void Continuations_run_on_the_thread_that_calls_update()
    {
        var updateThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        Run(async () =>
        {
            await _loop.Scheduler.Delay(10);
            seen.Add(Environment.CurrentManagedThreadId);
            await _loop.Scheduler.DelayFrames(2);
            seen.Add(Environment.CurrentManagedThreadId);
        });
        _loop.Frame(10);
        Assert.Equal([updateThread, updateThread], seen);
    }

    [Fact]
    public void Awaits_of_ordinary_tasks_come_back_through_the_context_at_an_update_point()
    {
        var previous = SynchronizationContext.Current;
        // Must be current before the flow starts, because await captures the context at the moment
        // it suspends.
        SynchronizationContext.SetSynchronizationContext(_loop.Scheduler.Context);
        try
        {
            // Without this option SetResult could run the continuation inline, as the captured
            // context is also the current one here, and the flow would resume before the update.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var resumedThread = -1;
            var flow = Flow_awaiting(gate.Task, t => resumedThread = t);
            gate.SetResult();
            SpinWait.SpinUntil(() => false, 50);  // give the pool time to post back
            Assert.Equal(-1, resumedThread);
            _loop.Frame();
            Assert.Equal(Environment.CurrentManagedThreadId, resumedThread);
            Assert.True(flow.IsCompletedSuccessfully);
        }
        finally
        {
            // The test thread may go on to run other code, which must not post to this loop's
            // scheduler.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        static async Task Flow_awaiting(Task gate, Action<int> resumed)
        {
            await gate;
            resumed(Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void A_throwing_condition_is_logged_and_does_not_stall_the_scheduler()
    {
        using var log = MemoryLogSink.Attach();
        var task = Run(async () => await _loop.Scheduler.WaitUntil(() => throw new InvalidOperationException("broken condition")));
        _loop.Frame();
        // IsCompleted is true for a faulted task too, so this checks that the wait ended, not how.
        Assert.True(task.IsCompleted);
        Assert.True(log.Contains(LogLevel.Exception, "flow wait condition failed"));
        Assert.Equal(0, _loop.Scheduler.PendingCount);
    }

    /// <summary>
    /// Calls the flow directly, without Task.Run, so its first wait is registered before this
    /// returns. The tests of order and frame numbers rely on that.
    /// </summary>
    private static Task Run(Func<Task> flow) => flow();
}
