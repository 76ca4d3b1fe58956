namespace Engine.Core.Flows;

internal enum WaitKind : byte
{
    ScaledTime,
    UnscaledTime,
    Frame,
    NextUpdate,
    Condition,
}

/// <summary>One suspended await: what it waits for and what to run when it is due.</summary>
internal readonly record struct PendingWait(
    WaitKind Kind,
    double Due,
    Func<bool>? Condition,
    CancellationToken Cancellation,
    Action Continuation);
