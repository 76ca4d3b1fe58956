using System.Runtime.InteropServices;

namespace Engine.Entities;

/// <summary>
/// A handle to an entity: a slot index plus the version of that slot. Destroying an entity bumps the version, so
/// stale handles stop matching (<see cref="EntityManager.Exists"/> is false) even after the index is reused.
/// </summary>
/// <remarks>
/// Index 0 is never given to a live entity, so <see cref="Null"/> (0, 0) never exists. Inside a command buffer a
/// negative <see cref="Index"/> marks a deferred entity that playback resolves; it is meaningless elsewhere.
/// The layout (two 32-bit ints, 8 bytes) is fixed: component structs embed entities and the framework finds and
/// remaps those fields by offset.
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
public readonly struct Entity : IEquatable<Entity>, IComparable<Entity>
{
    /// <summary>Slot index; stable for the entity's lifetime and usable as data (ids, sort keys, logs).</summary>
    public readonly int Index;

    /// <summary>Version of the slot when this handle was made; live entities have a version of at least 1.</summary>
    public readonly int Version;

    public Entity(int index, int version)
    {
        Index = index;
        Version = version;
    }

    /// <summary>The handle that refers to no entity.</summary>
    public static Entity Null => default;

    internal bool IsDeferred => Index < 0;

    public bool Equals(Entity other) => Index == other.Index && Version == other.Version;

    public override bool Equals(object? obj) => obj is Entity other && Equals(other);

    public override int GetHashCode() => (Index * 397) ^ Version;

    /// <summary>Orders by index, then version: a stable order for sorting and tie-breaks.</summary>
    public int CompareTo(Entity other) => Index != other.Index ? Index.CompareTo(other.Index) : Version.CompareTo(other.Version);

    public static bool operator ==(Entity left, Entity right) => left.Equals(right);

    public static bool operator !=(Entity left, Entity right) => !left.Equals(right);

    public override string ToString() => Equals(Null) ? "Entity.Null" : $"Entity({Index}:{Version})";
}
