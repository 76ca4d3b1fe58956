using System.Runtime.CompilerServices;

namespace Engine.Core.Flows;

/// <summary>
/// An await on the main loop (a delay, a frame count, a condition). Await it once; it always suspends until an
/// update point of its <see cref="FlowScheduler"/>, unless its token is already cancelled, in which case the
/// await throws at once.
/// </summary>
public readonly struct FlowAwaitable
{
    private readonly FlowScheduler _scheduler;
    private readonly WaitKind _kind;
    private readonly double _due;
    private readonly Func<bool>? _condition;
    private readonly CancellationToken _cancellation;

    internal FlowAwaitable(FlowScheduler scheduler, WaitKind kind, double due, Func<bool>? condition, CancellationToken cancellation)
    {
        _scheduler = scheduler;
        _kind = kind;
        _due = due;
        _condition = condition;
        _cancellation = cancellation;
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FlowAwaitable _wait;

        internal Awaiter(FlowAwaitable wait) => _wait = wait;

        public bool IsCompleted => _wait._cancellation.IsCancellationRequested;

        public void GetResult() => _wait._cancellation.ThrowIfCancellationRequested();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) =>
            _wait._scheduler.Register(new PendingWait(_wait._kind, _wait._due, _wait._condition, _wait._cancellation, continuation));
    }
}
