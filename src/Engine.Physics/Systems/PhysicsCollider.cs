using Engine.Entities;

namespace Engine.Physics;

/// <summary>
/// The collider of a body, as a handle into the process-wide <see cref="ColliderRegistry"/>: colliders are shared
/// classes, components are unmanaged. Many entities may hold the same handle (one collider per unit type).
/// A default (zeroed) or released handle resolves to no collider; a body with one is left out of the world and logged.
/// </summary>
public struct PhysicsCollider : IComponentData
{
    internal int Index;
    internal int Version;

    /// <summary>Registers <paramref name="collider"/> (once per instance) and refers to it.</summary>
    public static PhysicsCollider Create(Collider collider) => ColliderRegistry.Register(collider);

    /// <summary>The shared collider, or null for a default or released handle.</summary>
    public readonly Collider? Value => ColliderRegistry.Get(this);

    /// <summary>True when the handle resolves to a collider that a world can use.</summary>
    public readonly bool IsValid => Value is { IsValid: true };

    public readonly bool IsCreated => Index != 0;

    /// <summary>A new registered collider with the same geometry and material and another filter (this one is unchanged).</summary>
    public readonly PhysicsCollider WithFilter(CollisionFilter filter) =>
        Value is { } collider ? Create(collider.WithFilter(filter)) : this;

    public override readonly string ToString() => Value is { } c ? $"PhysicsCollider({c.Type}, {c.Filter})" : "PhysicsCollider(none)";
}

/// <summary>
/// Every collider a <see cref="PhysicsCollider"/> refers to. Colliders stay registered for the life of the
/// process unless their owner calls <see cref="Release"/>; there is no reference count, so release only a
/// collider nothing uses any more (a per-entity filter clone when its entity dies, say). Thread-safe; lookups
/// take no lock and may run in jobs.
/// </summary>
public static class ColliderRegistry
{
    private static readonly HandleTable<Collider> Table = new();

    /// <summary>Colliders registered and not released.</summary>
    public static int Count => Table.Count;

    public static PhysicsCollider Register(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var (index, version) = Table.Register(collider);
        return new PhysicsCollider { Index = index, Version = version };
    }

    public static Collider? Get(in PhysicsCollider handle) => Table.Get(handle.Index, handle.Version);

    /// <summary>Drops the collider; every copy of the handle then resolves to nothing. False when it was already released.</summary>
    public static bool Release(in PhysicsCollider handle) => Table.Release(handle.Index, handle.Version);
}
