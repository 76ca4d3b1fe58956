namespace Engine.Core.Tweening;

/// <summary>
/// A reference to one tween, valid until that tween finishes or is killed; after that every call is a no-op and
/// <see cref="IsPlaying"/> is false, even when the manager has reused the tween for another one. The setters
/// return the handle so calls chain: <c>tweens.To(...).SetEase(Ease.OutBack).SetDelay(0.5f)</c>.
/// Settings changed after the tween has begun apply from the next update on.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    /// <summary>The tween, while it and every sequence it sits in still run under this handle.</summary>
    internal Tween? Live
    {
        get
        {
            if (_tween is not { Done: false } t || t.Version != _version) return null;
            for (var outer = t.Parent; outer is not null; outer = outer.Parent)
                if (outer.Done) return null;
            return t;
        }
    }

    /// <summary>True from creation (delay included) until the tween completes or is killed.</summary>
    public bool IsPlaying => Live is not null;

    /// <summary>Seconds since start, delay included; 0 once the handle is stale.</summary>
    public float Elapsed => Live is { } t ? (float)t.Elapsed : 0f;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t) t.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the first loop. Negative or non-finite values count as 0 and are logged.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } t) t.Delay = TweenManager.CheckedSeconds(seconds, "delay", t);
        return this;
    }

    /// <summary>How many times to play (−1 for ever) and how each loop ends. 0 or below −1 is logged and plays once.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is not { } t) return this;
        if (loops == 0 || loops < -1)
        {
            Engine.Core.Logging.Log.Warning($"{t.Describe()}: loop count {loops} is not -1 or positive; it plays once");
            loops = 1;
        }
        if (loops < 0 && t.Parent is not null) loops = 1;
        t.Loops = loops;
        t.LoopType = type;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end, or when it is killed with completion.</summary>
    public TweenHandle OnComplete(Action callback)
    {
        if (Live is { } t) t.Completed = callback;
        return this;
    }

    /// <summary>What <see cref="TweenManager.Kill(object, bool)"/> finds it by: usually the object it animates.</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } t) t.Target = target;
        return this;
    }

    /// <summary>A tag for <see cref="TweenManager.KillById"/>, compared with <see cref="object.Equals(object)"/>.</summary>
    public TweenHandle SetId(object? id)
    {
        if (Live is { } t) t.Id = id;
        return this;
    }

    /// <summary>True: advances on unscaled time, so it keeps running while the game is paused.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (Live is { } t) t.Unscaled = unscaled;
        return this;
    }

    /// <summary>Rounds every written component to a whole number.</summary>
    public TweenHandle SetSnapping(bool snapping = true)
    {
        if (Live is { } t) t.Snapping = snapping;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its completion
    /// callback. A tween inside a sequence belongs to it and cannot be killed on its own: kill the sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } t) return;
        if (t.Parent is not null)
        {
            Engine.Core.Logging.Log.Warning($"{t.Describe()} belongs to a sequence; kill the sequence instead");
            return;
        }
        t.Manager!.KillTween(t, complete);
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _version == other._version;
    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_tween, _version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
