namespace Engine.Core.Time;

/// <summary>A clock whose frames advance by a fixed step: the headless host and tests run on it.</summary>
public sealed class ManualClock : Clock
{
    public ManualClock(double stepSeconds = 1.0 / 60.0) : this(new ManualTimeSource(), stepSeconds) { }

    private ManualClock(ManualTimeSource source, double stepSeconds) : base(source)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepSeconds);
        ManualSource = source;
        StepSeconds = stepSeconds;
    }

    public ManualTimeSource ManualSource { get; }

    public double StepSeconds { get; set; }

    /// <summary>Moves real time on by one step and begins the frame.</summary>
    public void Step() => Step(StepSeconds);

    public void Step(double seconds)
    {
        ManualSource.Advance(seconds);
        BeginFrame(seconds);
    }
}
