namespace Engine.Core.Time;

/// <summary>
/// The game's frame clock. A host calls <see cref="BeginFrame"/> once at the start of every frame;
/// everything that runs in that frame reads the same delta times.
/// Scaled time stops when <see cref="TimeScale"/> is 0 (pause); unscaled time never stops.
/// </summary>
public class Clock(ITimeSource source)
{
    /// <summary>Longest frame the simulation will see: a debugger break or a stall must not become one giant step.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private readonly double _startSeconds = source.RealSeconds;
    private float _timeScale = 1f;

    public Clock() : this(new SystemTimeSource()) { }

    /// <summary>The clock of the running game; hosts install theirs at start-up, tests may swap it.</summary>
    public static Clock Main { get; set; } = new();

    public ITimeSource Source { get; } = source;

    /// <summary>Multiplier from unscaled to scaled time; 0 pauses. Negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be >= 0");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the first frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host paces to (60, or 30 by setting); 0 or less means unpaced.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Real seconds since this clock was created, read live (not frozen per frame).</summary>
    public double RealtimeSinceStartup => Source.RealSeconds - _startSeconds;

    public DateTime Now => Source.Now;

    /// <summary>Starts a frame that lasted <paramref name="unscaledDeltaSeconds"/> (clamped to [0, <see cref="MaximumDeltaTime"/>]).</summary>
    public void BeginFrame(double unscaledDeltaSeconds)
    {
        var delta = Math.Clamp(double.IsFinite(unscaledDeltaSeconds) ? unscaledDeltaSeconds : 0, 0, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)delta;
        DeltaTime = (float)(delta * _timeScale);
        UnscaledTime += delta;
        Time += delta * _timeScale;
    }
}
