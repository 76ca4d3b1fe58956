using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Names one polygon of one mesh instance in a <see cref="NavMeshWorld"/>. The default value is never valid.
/// Bits 0–31 hold the polygon index inside its mesh, 32–47 the instance slot, 48–63 the slot's generation, so an
/// id of a removed instance stops being valid even when the slot is reused.
/// </summary>
public readonly struct PolygonId : IEquatable<PolygonId>
{
    private readonly ulong _value;

    internal PolygonId(int slot, int generation, int polygon) =>
        _value = (uint)polygon | ((ulong)(ushort)slot << 32) | ((ulong)(ushort)generation << 48);

    internal int Polygon => (int)(uint)_value;
    internal int Slot => (int)((_value >> 32) & 0xFFFF);
    internal int Generation => (int)(_value >> 48);

    /// <summary>False only for the default (never assigned) id; whether the polygon still exists is
    /// <see cref="NavMeshQuery.IsValid(PolygonId)"/>.</summary>
    public bool IsNull => _value == 0;

    public bool Equals(PolygonId other) => _value == other._value;
    public override bool Equals(object? obj) => obj is PolygonId other && Equals(other);
    public override int GetHashCode() => _value.GetHashCode();
    public static bool operator ==(PolygonId a, PolygonId b) => a._value == b._value;
    public static bool operator !=(PolygonId a, PolygonId b) => a._value != b._value;
    public override string ToString() => $"poly {Polygon} of instance {Slot}.{Generation}";
}

/// <summary>A point on the mesh: a world position and the polygon it lies on (null polygon when mapping failed).</summary>
public readonly struct NavMeshLocation(float3 position, PolygonId polygon)
{
#pragma warning disable IDE1006 // the navigation platform's names, which the game's code uses
    public float3 position { get; } = position;
    public PolygonId polygon { get; } = polygon;
#pragma warning restore IDE1006
}
