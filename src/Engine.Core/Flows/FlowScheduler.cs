using System.Collections.Concurrent;
using Engine.Core.Time;

namespace Engine.Core.Flows;

/// <summary>
/// Runs the continuations of awaitable flows on the main loop. The host calls <see cref="Update"/> once per frame,
/// at the frame's update point; every await of a <see cref="FlowAwaitable"/> resumes inside that call, on the
/// main thread, never on the thread pool.
/// </summary>
/// <remarks>
/// Order within one <see cref="Update"/>: first callbacks posted through <see cref="Context"/> (awaits of ordinary
/// tasks), in the order posted; then pending waits in the order they were registered, each resumed when it is due
/// or cancelled. A wait registered during an update is first considered at the next one, so a flow can never spin
/// inside a single frame. Cancellation is observed at update points: the cancelled await throws
/// <see cref="OperationCanceledException"/> there.
/// </remarks>
public sealed class FlowScheduler
{
    // Summed frame deltas drift below exact multiples (30 × 1/60 < 0.5); a microsecond of slack keeps
    // "500 ms at 60 fps" on frame 30 instead of 31.
    private const double DueTolerance = 1e-6;

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();
    // PERF: waits are structs in one list compacted in place; no allocation per frame in steady state.
    private readonly List<PendingWait> _pending = [];
    private readonly List<PendingWait> _incoming = [];
    private bool _updating;

    public FlowScheduler(Clock clock)
    {
        Clock = clock;
        Context = new FlowSynchronizationContext(this);
    }

    /// <summary>The scheduler of the running game; hosts install theirs at start-up, tests may swap it.</summary>
    public static FlowScheduler Main { get; set; } = new(Clock.Main);

    public Clock Clock { get; }

    /// <summary>Install this on the main thread so awaits of ordinary tasks resume in <see cref="Update"/> too.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>Waits not yet resumed (including ones registered during the current update).</summary>
    public int PendingCount => _pending.Count + _incoming.Count;

    public FlowAwaitable Delay(int milliseconds, bool unscaled = false, CancellationToken cancellation = default)
    {
        var kind = unscaled ? WaitKind.UnscaledTime : WaitKind.ScaledTime;
        var now = unscaled ? Clock.UnscaledTime : Clock.Time;
        return new FlowAwaitable(this, kind, now + Math.Max(0, milliseconds) / 1000.0, null, cancellation);
    }

    /// <summary>Resumes at the update point <paramref name="frames"/> frames after the current one (at least 1).</summary>
    public FlowAwaitable DelayFrames(int frames, CancellationToken cancellation = default) =>
        new(this, WaitKind.Frame, Clock.FrameCount + Math.Max(1, frames), null, cancellation);

    /// <summary>Resumes at the next update point.</summary>
    public FlowAwaitable Yield(CancellationToken cancellation = default) =>
        new(this, WaitKind.NextUpdate, 0, null, cancellation);

    /// <summary>Polls <paramref name="condition"/> once per update point, starting with the next one; resumes when it is true.</summary>
    public FlowAwaitable WaitUntil(Func<bool> condition, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new FlowAwaitable(this, WaitKind.Condition, 0, condition, cancellation);
    }

    /// <summary>Runs posted callbacks, then every wait that is due. Call once per frame, on the main thread.</summary>
    public void Update()
    {
        if (_updating) throw new InvalidOperationException("FlowScheduler.Update is not re-entrant");
        _updating = true;
        try
        {
            RunPosted();
            _pending.AddRange(_incoming);
            _incoming.Clear();
            ResumeDue();
        }
        finally
        {
            _updating = false;
        }
    }

    internal void Register(in PendingWait wait)
    {
        // During an update new waits go to the side list so this update never resumes them.
        (_updating ? _incoming : _pending).Add(wait);
    }

    internal void Post(SendOrPostCallback callback, object? state) => _posted.Enqueue((callback, state));

    private void RunPosted()
    {
        // Only what was posted before this update started; later posts wait for the next frame.
        for (var count = _posted.Count; count > 0 && _posted.TryDequeue(out var item); count--)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Logging.Log.Exception("flow callback failed", e); }
        }
    }

    private void ResumeDue()
    {
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var wait = _pending[i];
            if (!wait.Cancellation.IsCancellationRequested && !IsDue(wait))
            {
                _pending[kept++] = wait;
                continue;
            }
            try { wait.Continuation(); }
            catch (Exception e) { Logging.Log.Exception("flow continuation failed", e); }
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    private bool IsDue(in PendingWait wait)
    {
        switch (wait.Kind)
        {
            case WaitKind.ScaledTime: return Clock.Time >= wait.Due - DueTolerance;
            case WaitKind.UnscaledTime: return Clock.UnscaledTime >= wait.Due - DueTolerance;
            case WaitKind.Frame: return Clock.FrameCount >= wait.Due;
            case WaitKind.NextUpdate: return true;
            case WaitKind.Condition:
                try { return wait.Condition!(); }
                catch (Exception e)
                {
                    // A throwing condition would otherwise be polled (and fail) forever.
                    Logging.Log.Exception("flow wait condition failed; resuming the flow", e);
                    return true;
                }
            default: return true;
        }
    }
}
