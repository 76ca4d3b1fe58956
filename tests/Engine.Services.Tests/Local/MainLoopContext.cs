using System.Collections.Concurrent;

namespace Engine.Services.Tests.Local;

/// <summary>Stands in for the game's main loop: posted callbacks run only when the test pumps them, on the test's thread.</summary>
internal sealed class MainLoopContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback, object?)> _posted = [];

    public override void Post(SendOrPostCallback d, object? state) => _posted.Add((d, state));

    /// <summary>Runs posted callbacks until <paramref name="done"/> holds; false after <paramref name="timeout"/>.</summary>
    public bool PumpUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_posted.TryTake(out var item, left)) return done();
            item.Item1(item.Item2);
        }
        return true;
    }

    /// <summary>Runs <paramref name="body"/> with this context current on the calling thread.</summary>
    public void Run(Action body)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try { body(); }
        finally { SetSynchronizationContext(previous); }
    }
}
