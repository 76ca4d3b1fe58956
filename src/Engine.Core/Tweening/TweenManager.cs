using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Core.Tweening;

/// <summary>
/// Runs tweens: creates them (from a pool once warm), advances them once a frame on scaled or unscaled time, and
/// kills them by handle, target or id. Main thread only. Tweens created during an update start in the next one;
/// tweens killed during it stop at once. An update allocates nothing.
/// </summary>
public sealed partial class TweenManager
{
    /// <summary>The ease of value tweens that are not given one. Shakes and sequences default to linear.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly Dictionary<Type, Stack<Tween>> _pools = [];
    private Tween[] _active = new Tween[64];
    private int _count;

    internal RandomStream Random;

    /// <param name="seed">Seed of the stream that shakes draw their swings from.</param>
    public TweenManager(uint seed = 1) => Random = new RandomStream(seed);

    /// <summary>The manager of the running game; hosts update it once a frame.</summary>
    public static TweenManager Main { get; set; } = new();

    /// <summary>Tweens started and not yet finished or killed (sequences count once, with their children).</summary>
    public int ActiveCount
    {
        get
        {
            var active = 0;
            for (var i = 0; i < _count; i++)
                if (_active[i] is { Done: false, Parent: null }) active++;
            return active;
        }
    }

    /// <summary>Advances every tween by the frame's scaled or unscaled seconds and drops those that ended.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (!(deltaTime >= 0f)) deltaTime = 0f;
        if (!(unscaledDeltaTime >= 0f)) unscaledDeltaTime = 0f;
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var tween = _active[i];
            if (tween.Done || tween.Parent is not null) continue;
            try
            {
                tween.GoTo(tween.Elapsed + (tween.Unscaled ? unscaledDeltaTime : deltaTime));
            }
            catch (Exception e)
            {
                // A getter or setter that throws (its object is gone) would throw every frame: drop the tween.
                Log.Exception($"{tween.Describe()} failed and was killed", e);
                tween.Ended = true;
            }
            if (tween.Ended && !tween.Done) MarkDone(tween);
        }
        Compact();
    }

    /// <summary>Kills every tween whose target equals <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false) => KillWhere(target, byId: false, complete);

    /// <summary>Kills every tween whose id equals <paramref name="id"/>; returns how many.</summary>
    public int KillById(object id, bool complete = false) => KillWhere(id, byId: true, complete);

    public int KillAll(bool complete = false) => KillWhere(null, byId: false, complete, all: true);

    /// <summary>True while a tween with this target runs (delays included).</summary>
    public bool IsTweening(object target)
    {
        for (var i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (!t.Done && t.Parent is null && Equals(t.Target, target)) return true;
        }
        return false;
    }

    internal void KillTween(Tween tween, bool complete)
    {
        if (tween.Done) return;
        if (complete)
        {
            try
            {
                tween.ApplyEnd();
            }
            catch (Exception e)
            {
                Log.Exception($"{tween.Describe()} failed while completing", e);
            }
            if (!tween.Ended)
            {
                tween.Ended = true;
                tween.RaiseCompleted();
            }
        }
        MarkDone(tween);
    }

    private int KillWhere(object? key, bool byId, bool complete, bool all = false)
    {
        var killed = 0;
        for (var i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t.Done || t.Parent is not null) continue;
            if (!all && !Equals(byId ? t.Id : t.Target, key)) continue;
            KillTween(t, complete);
            killed++;
        }
        return killed;
    }

    private static void MarkDone(Tween tween) => tween.Done = true;

    /// <summary>Drops finished tweens (back to the pool) and adopted ones (their sequence owns them), keeping the order.</summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var t = _active[read];
            if (t.Done) Recycle(t);
            else if (t.Parent is null) _active[write++] = t;
        }
        Array.Clear(_active, write, _count - write);
        _count = write;
    }

    internal void Recycle(Tween tween)
    {
        tween.Version++;
        tween.Reset();
        var type = tween.GetType();
        if (!_pools.TryGetValue(type, out var pool)) _pools[type] = pool = new Stack<Tween>();
        pool.Push(tween);
    }

    private T Rent<T>(float duration, Ease ease) where T : Tween, new()
    {
        var tween = _pools.TryGetValue(typeof(T), out var pool) && pool.TryPop(out var pooled) ? (T)pooled : new T();
        tween.Manager = this;
        tween.Ease = ease;
        tween.Duration = CheckedSeconds(duration, "duration", tween);
        if (_count == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        _active[_count++] = tween;
        return tween;
    }

    /// <summary>
    /// Seconds as given when finite and not negative; otherwise 0, with a warning that the tween logs when it begins,
    /// by which time its target and id (set after creation) name it.
    /// </summary>
    internal static float CheckedSeconds(float seconds, string what, Tween tween)
    {
        if (seconds >= 0f && float.IsFinite(seconds)) return seconds;
        tween.PendingWarning = $"{what} {seconds} is not a finite number of seconds >= 0; 0 used";
        return 0f;
    }

    private TweenHandle Value<T, TValue>(Func<T>? getter, Action<T> setter, bool hasStart, T start, T end, float duration)
        where TValue : struct, ITweenValue<T>
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Rent<ValueTween<T, TValue>>(duration, DefaultEase);
        tween.Getter = getter;
        tween.Setter = setter;
        tween.HasStart = hasStart;
        tween.Start = start;
        tween.End = end;
        return new TweenHandle(tween);
    }

    /// <summary>Shakes a position or scale around the value it has when the shake begins, and ends on that value.</summary>
    public TweenHandle Shake(Func<float3> getter, Action<float3> setter, float duration, in ShakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = RentShake(duration, settings);
        tween.VectorGetter = getter;
        tween.VectorSetter = setter;
        return new TweenHandle(tween);
    }

    /// <summary>Shakes a rotation (strength in degrees about each local axis) and ends on the rotation it began with.</summary>
    public TweenHandle ShakeRotation(Func<quaternion> getter, Action<quaternion> setter, float duration, in ShakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = RentShake(duration, settings);
        tween.RotationGetter = getter;
        tween.RotationSetter = setter;
        return new TweenHandle(tween);
    }

    private ShakeTween RentShake(float duration, in ShakeSettings settings)
    {
        var tween = Rent<ShakeTween>(duration, Ease.Linear);
        tween.Settings = settings;
        return tween;
    }

    /// <summary>An empty sequence; fill it with <see cref="SequenceHandle.Append"/> and friends in the same frame.</summary>
    public SequenceHandle Sequence() => new(Rent<Sequence>(0f, Ease.Linear));
}
