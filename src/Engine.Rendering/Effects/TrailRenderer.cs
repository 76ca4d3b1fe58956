using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving point: while <see cref="Emitting"/>, a point is laid wherever the owner's
/// <see cref="Position"/> has moved <see cref="MinVertexDistance"/> from the last one, and each point fades from
/// <see cref="StartColor"/> to <see cref="EndColor"/> and narrows by <see cref="WidthOverTime"/> over
/// <see cref="Time"/> seconds, then goes. Drawn while <see cref="Enabled"/>, facing the camera. It never ends
/// anything by itself (no self-destruction); <see cref="Autodestruct"/> only tells its owner when an emptied,
/// stopped trail may go. Main thread; <see cref="EffectWorld"/> ages it.
/// </summary>
public sealed class TrailRenderer
{
    /// <summary>The most points a trail keeps; older ones go first.</summary>
    public const int MaxPoints = 128;

    private readonly float3[] _points = new float3[MaxPoints];
    private readonly float[] _born = new float[MaxPoints];
    private int _first;
    private int _count;
    private float _now;

    public bool Enabled { get; set; } = true;
    public bool Emitting { get; set; } = true;
    public bool Autodestruct { get; set; }

    /// <summary>Seconds a point lasts.</summary>
    public float Time { get; set; } = 0.4f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Width in metres by a point's age over <see cref="Time"/> (x; 0 newest, 1 oldest).</summary>
    public KeyedValues WidthOverTime { get; set; } = KeyedValues.Constant(new float4(0.15f));

    public float4 StartColor { get; set; } = new(1f);
    public float4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;

    /// <summary>Takes its owner's colour (a team's) when the owner tints its effect; otherwise keeps its own.</summary>
    public bool Tintable { get; set; }

    /// <summary>Where the head of the trail is now (world space); the owner moves it.</summary>
    public float3 Position { get; set; }

    public int PointCount => _count;

    /// <summary>True for a trail that may self-destruct and has nothing left to show.</summary>
    public bool IsFinished => Autodestruct && !Emitting && _count == 0;

    /// <summary>The <paramref name="index"/>th point from the newest (0) and its share of <see cref="Time"/> gone.</summary>
    public float3 Point(int index, out float age)
    {
        var at = (_first + _count - 1 - index + MaxPoints) % MaxPoints;
        age = Time > 0f ? math.saturate((_now - _born[at]) / Time) : 1f;
        return _points[at];
    }

    /// <summary>Removes every point at once, so a reused trail does not draw a streak from its last place.</summary>
    public void Clear() => _count = 0;

    /// <summary>Ages the points by <paramref name="dt"/> seconds and lays a new one if the head has moved far enough.</summary>
    public void Advance(float dt)
    {
        _now += math.max(dt, 0f);
        while (_count > 0 && _now - _born[_first] >= Time)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }
        if (!Emitting) return;
        if (_count > 0)
        {
            var newest = (_first + _count - 1) % MaxPoints;
            if (math.distancesq(_points[newest], Position) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == MaxPoints)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }
        var slot = (_first + _count) % MaxPoints;
        _points[slot] = Position;
        _born[slot] = _now;
        _count++;
    }
}
