using Engine.Core.Logging;

namespace Engine.Core.Flows;

/// <summary>Awaitable flows on the main scheduler (<see cref="FlowScheduler.Main"/>), the way game code writes them.</summary>
public static class Flow
{
    /// <summary>Waits <paramref name="milliseconds"/> of scaled time (paused while the time scale is 0), or of unscaled time.</summary>
    public static FlowAwaitable Delay(int milliseconds, bool unscaled = false, CancellationToken cancellation = default) =>
        FlowScheduler.Main.Delay(milliseconds, unscaled, cancellation);

    public static FlowAwaitable DelayFrames(int frames, CancellationToken cancellation = default) =>
        FlowScheduler.Main.DelayFrames(frames, cancellation);

    public static FlowAwaitable Yield(CancellationToken cancellation = default) =>
        FlowScheduler.Main.Yield(cancellation);

    public static FlowAwaitable WaitUntil(Func<bool> condition, CancellationToken cancellation = default) =>
        FlowScheduler.Main.WaitUntil(condition, cancellation);

    /// <summary>
    /// Lets a flow run on without anyone awaiting it. A failure is logged as an exception (never lost);
    /// cancellation is a normal way for a flow to end and is not logged.
    /// </summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        task.ContinueWith(static t => Report(t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully) return;
        task.AsTask().Forget();
    }

    private static void Report(Task task)
    {
        if (!task.IsFaulted) return;
        foreach (var e in task.Exception!.Flatten().InnerExceptions)
        {
            if (e is OperationCanceledException) continue;
            Log.Exception("unobserved flow failure", e);
        }
    }
}
