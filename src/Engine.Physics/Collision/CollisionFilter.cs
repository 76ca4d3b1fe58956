namespace Engine.Physics;

/// <summary>
/// Which bodies and queries meet. Two filters meet when each one's <see cref="BelongsTo"/> shares a bit with the
/// other's <see cref="CollidesWith"/>. A non-zero <see cref="GroupIndex"/> shared by both overrides the bits:
/// a positive group always meets, a negative group never does. The game passes group 0 everywhere.
/// </summary>
public struct CollisionFilter : IEquatable<CollisionFilter>
{
    public uint BelongsTo;
    public uint CollidesWith;
    public int GroupIndex;

    public CollisionFilter(uint belongsTo, uint collidesWith, int groupIndex = 0)
    {
        BelongsTo = belongsTo;
        CollidesWith = collidesWith;
        GroupIndex = groupIndex;
    }

    /// <summary>Belongs to everything, collides with everything, group 0.</summary>
    public static CollisionFilter Default => new(0xFFFF_FFFFu, 0xFFFF_FFFFu, 0);

    /// <summary>Meets nothing.</summary>
    public static CollisionFilter Zero => new(0u, 0u, 0);

    /// <summary>True when this filter can never meet anything (no bits on one side and no group).</summary>
    public readonly bool IsEmpty => (BelongsTo == 0 || CollidesWith == 0) && GroupIndex <= 0;

    public static bool IsCollisionEnabled(in CollisionFilter a, in CollisionFilter b)
    {
        if (a.GroupIndex != 0 && a.GroupIndex == b.GroupIndex) return a.GroupIndex > 0;
        return (a.BelongsTo & b.CollidesWith) != 0 && (b.BelongsTo & a.CollidesWith) != 0;
    }

    public readonly bool Equals(CollisionFilter other) =>
        BelongsTo == other.BelongsTo && CollidesWith == other.CollidesWith && GroupIndex == other.GroupIndex;

    public override readonly bool Equals(object? obj) => obj is CollisionFilter other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(BelongsTo, CollidesWith, GroupIndex);

    public static bool operator ==(CollisionFilter a, CollisionFilter b) => a.Equals(b);

    public static bool operator !=(CollisionFilter a, CollisionFilter b) => !a.Equals(b);

    public override readonly string ToString() => $"CollisionFilter(0x{BelongsTo:X8}, 0x{CollidesWith:X8}, {GroupIndex})";
}
