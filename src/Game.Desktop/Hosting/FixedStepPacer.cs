namespace Game.Desktop.Hosting;

/// <summary>
/// Turns the real time of rendered frames into whole fixed steps, so a window can draw as often as it likes while
/// the simulation advances exactly <see cref="StepSeconds"/> per step, as a headless run does. A machine too slow
/// for real time gets at most <see cref="MaxStepsPerFrame"/> steps a frame and drops the rest of the backlog: the
/// fight then plays slower, never differently.
/// </summary>
public sealed class FixedStepPacer
{
    public FixedStepPacer(double stepSeconds, int maxStepsPerFrame = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxStepsPerFrame);
        StepSeconds = stepSeconds;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public double StepSeconds { get; }
    public int MaxStepsPerFrame { get; }

    private double _owed;

    /// <summary>Steps to run now that <paramref name="realSeconds"/> more have passed; negative or NaN times count as none.</summary>
    public int StepsFor(double realSeconds)
    {
        if (realSeconds > 0) _owed += realSeconds;
        // A thousandth of a step of slack, so frame times measured a rounding below one step still get theirs; the
        // step taken early is paid back from the next frame, so the run keeps to real time.
        var steps = (int)Math.Min(MaxStepsPerFrame, Math.Floor(_owed / StepSeconds + 1e-3));
        _owed -= steps * StepSeconds;
        // Behind by more than the cap allows: the backlog is dropped rather than run in a burst later.
        if (steps == MaxStepsPerFrame) _owed = Math.Min(_owed, StepSeconds);
        return steps;
    }
}
