using System.Diagnostics;

namespace Engine.Core.Time;

/// <summary>Where a clock reads real (wall) time from. Real sources read the OS; manual ones are set by tests and the headless host.</summary>
public interface ITimeSource
{
    /// <summary>Seconds on a monotonic timer; only differences matter.</summary>
    double RealSeconds { get; }

    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
}

public sealed class SystemTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double RealSeconds => _watch.Elapsed.TotalSeconds;
    public DateTime Now => DateTime.Now;
}

/// <summary>A time source that only moves when told to.</summary>
public sealed class ManualTimeSource(DateTime start) : ITimeSource
{
    public ManualTimeSource() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public double RealSeconds { get; private set; }
    public DateTime Now { get; private set; } = start;

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        RealSeconds += seconds;
        Now = Now.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }
}
