namespace Engine.Core.Tweening;

/// <summary>
/// Builds a sequence: children go on its timeline where they are added, and are then played only by it. Give a
/// child its ease, delay and loops before adding it, since its place on the timeline is fixed then. Adding a handle
/// that is stale, already in a sequence, or this sequence itself is logged and ignored.
/// </summary>
public readonly struct SequenceHandle
{
    private readonly TweenHandle _handle;

    internal SequenceHandle(Sequence sequence) => _handle = new TweenHandle(sequence);

    /// <summary>The sequence as a tween, for its ease, loops, delay, target, completion, kill.</summary>
    public TweenHandle Handle => _handle;

    public bool IsPlaying => _handle.IsPlaying;

    public static implicit operator TweenHandle(SequenceHandle sequence) => sequence._handle;

    /// <summary>Plays <paramref name="tween"/> after everything added so far.</summary>
    public SequenceHandle Append(TweenHandle tween)
    {
        if (Live is { } s && Adopt(s, tween) is { } child)
        {
            s.LastStart = s.End;
            s.Insert(s.End, child);
        }
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> alongside the last appended one, starting with it.</summary>
    public SequenceHandle Join(TweenHandle tween)
    {
        if (Live is { } s && Adopt(s, tween) is { } child) s.Insert(s.LastStart, child);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> from <paramref name="time"/> seconds into the sequence.</summary>
    public SequenceHandle Insert(float time, TweenHandle tween)
    {
        if (Live is { } s && Adopt(s, tween) is { } child) s.Insert(TweenManager.CheckedSeconds(time, "insert time", s), child);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before whatever is appended next.</summary>
    public SequenceHandle AppendInterval(float seconds)
    {
        if (Live is { } s)
        {
            s.End += TweenManager.CheckedSeconds(seconds, "interval", s);
            s.Duration = s.End;
        }
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches everything added so far.</summary>
    public SequenceHandle AppendCallback(Action callback)
    {
        if (Live is { } s) s.InsertCallback(s.End, callback);
        return this;
    }

    public SequenceHandle InsertCallback(float time, Action callback)
    {
        if (Live is { } s) s.InsertCallback(TweenManager.CheckedSeconds(time, "callback time", s), callback);
        return this;
    }

    private Sequence? Live => _handle.Live as Sequence;

    private static Tween? Adopt(Sequence sequence, TweenHandle handle)
    {
        var child = handle.Live;
        var refused = child is null || child.Parent is not null || child.Begun || child.Manager != sequence.Manager;
        // A sequence cannot hold itself or one of the sequences it sits in.
        for (Tween? outer = sequence; !refused && outer is not null; outer = outer.Parent)
            refused = ReferenceEquals(outer, child);
        if (refused)
        {
            Engine.Core.Logging.Log.Warning($"{sequence.Describe()}: a tween that has ended, has begun, belongs to another sequence or manager, or holds this sequence cannot be added");
            return null;
        }
        // The manager skips tweens that have a parent from now on and drops them from its list.
        return child;
    }
}
