using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A straight line through its positions (world space; two unless told otherwise), coloured from
/// <see cref="StartColor"/> at the first to <see cref="EndColor"/> at the last, facing the camera. Drawn while
/// <see cref="Enabled"/>. Main thread.
/// </summary>
public sealed class LineRenderer
{
    public const int MaxPositions = 16;

    private readonly float3[] _positions = new float3[MaxPositions];
    private int _count = 2;

    public bool Enabled { get; set; } = true;
    public float4 StartColor { get; set; } = new(1f);
    public float4 EndColor { get; set; } = new(1f);
    public float StartWidth { get; set; } = 0.08f;
    public float EndWidth { get; set; } = 0.08f;
    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;

    /// <summary>Takes its owner's colour (a team's) when the owner tints its effect; otherwise keeps its own.</summary>
    public bool Tintable { get; set; }

    /// <summary>Positions drawn, from 2 to <see cref="MaxPositions"/>; other counts are clamped.</summary>
    public int PositionCount
    {
        get => _count;
        set => _count = Math.Clamp(value, 2, MaxPositions);
    }

    /// <summary>Sets position <paramref name="index"/>; an index outside the count changes nothing.</summary>
    public void SetPosition(int index, float3 position)
    {
        if ((uint)index < (uint)_count) _positions[index] = position;
    }

    public float3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : float3.zero;
}
