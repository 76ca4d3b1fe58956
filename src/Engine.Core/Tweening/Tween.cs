using Engine.Core.Logging;

namespace Engine.Core.Tweening;

/// <summary>
/// One running tween: a timeline of an optional delay followed by one or more loops of <see cref="Duration"/>,
/// turned into values by the subclass. Subclasses capture their start in <see cref="Begin"/> (called once, when
/// the delay has passed) and write the value for an eased progress in <see cref="Apply"/>; neither may allocate.
/// Instances are pooled by their manager and reached from outside only through a <see cref="TweenHandle"/>.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal int Version;
    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal bool Unscaled;
    internal bool Snapping;
    internal object? Target;
    internal object? Id;
    internal Action? Completed;

    /// <summary>A bad setting replaced by a safe one, logged when the tween begins.</summary>
    internal string? PendingWarning;

    /// <summary>Seconds since the tween was started, delay included.</summary>
    internal double Elapsed;
    internal bool Begun;

    /// <summary>Finished or killed: the manager drops it at the end of its update.</summary>
    internal bool Done;

    /// <summary>Reached its end in the current pass of its timeline (reset when a sequence loop replays it).</summary>
    internal bool Ended;

    internal bool Infinite => Loops < 0;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal double TotalTime => Infinite ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Captures the start value; runs once, the first time the timeline passes the delay.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at <paramref name="progress"/> (eased, 0 = start, 1 = end; may leave [0, 1]).</summary>
    protected abstract void Apply(float progress);

    /// <summary>Drops references to targets and callbacks so a pooled tween keeps nothing alive.</summary>
    protected virtual void Clear() { }

    /// <summary>Moves the timeline to <paramref name="time"/> seconds since the start and applies the value there.</summary>
    internal void GoTo(double time)
    {
        Elapsed = time;
        if (time < Delay)
        {
            // Only a sequence rewinding a child goes back before its delay; show the child's start again.
            if (Begun) ApplyAt(0f);
            return;
        }
        if (!Begun) BeginOnce();
        var local = time - Delay;
        if (Duration <= 0f || (!Infinite && local >= (double)Duration * Loops))
        {
            ApplyEnd();
            if (!Ended)
            {
                Ended = true;
                RaiseCompleted();
            }
            return;
        }
        // PERF: whole loops as an integer (finite and at most ~1e18 here), so the parity test needs no fmod.
        var loop = (long)(local / Duration);
        var progress = (float)((local - loop * (double)Duration) / Duration);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) progress = 1f - progress;
        ApplyAt(progress);
    }

    /// <summary>Jumps to the end of the last loop (of the current loop when endless) without raising completion.</summary>
    internal void ApplyEnd()
    {
        if (!Begun) BeginOnce();
        var lastLoop = Infinite ? (long)(Math.Max(0, Elapsed - Delay) / Math.Max(Duration, 1e-6f)) : Loops - 1;
        ApplyAt(LoopType == LoopType.Yoyo && (lastLoop & 1) == 1 ? 0f : 1f);
    }

    private void BeginOnce()
    {
        Begun = true;
        if (PendingWarning is not null)
        {
            Log.Warning($"{Describe()}: {PendingWarning}");
            PendingWarning = null;
        }
        Begin();
    }

    internal void RaiseCompleted()
    {
        var callback = Completed;
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception($"tween completion callback of {Describe()} failed", e);
        }
    }

    internal string Describe() => $"tween (target {Target?.ToString() ?? "none"}, id {Id?.ToString() ?? "none"})";

    internal void ApplyAt(float progress) => Apply(EaseFunctions.Evaluate(Ease, progress));

    /// <summary>Back to the state of a fresh tween; called when the pool hands it out again.</summary>
    internal void Reset()
    {
        Clear();
        Parent = null;
        Duration = 0f;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        Unscaled = false;
        Snapping = false;
        Target = null;
        Id = null;
        Completed = null;
        PendingWarning = null;
        Elapsed = 0;
        Begun = false;
        Done = false;
        Ended = false;
    }
}
