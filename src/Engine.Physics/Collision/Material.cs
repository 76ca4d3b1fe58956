namespace Engine.Physics;

/// <summary>What a collider does when it meets another body.</summary>
public enum CollisionResponsePolicy : byte
{
    /// <summary>Solid: contacts are solved, no events.</summary>
    Collide = 0,

    /// <summary>Solid, and each touching pair raises a collision event per step.</summary>
    CollideRaiseCollisionEvents = 1,

    /// <summary>Not solid: overlapping pairs raise trigger events. Queries may skip these (<see cref="QueryInteraction.IgnoreTriggers"/>).</summary>
    RaiseTriggerEvents = 2,

    /// <summary>Neither solid nor raising events; still found by queries.</summary>
    None = 3,
}

/// <summary>Surface properties of a collider. Two materials combine as the geometric mean of friction and the larger restitution.</summary>
public struct Material : IEquatable<Material>
{
    public float Friction;
    public float Restitution;
    public CollisionResponsePolicy CollisionResponse;

    public Material(float friction, float restitution, CollisionResponsePolicy response = CollisionResponsePolicy.Collide)
    {
        Friction = friction;
        Restitution = restitution;
        CollisionResponse = response;
    }

    public static Material Default => new(0.5f, 0f, CollisionResponsePolicy.Collide);

    public static Material Trigger => new(0f, 0f, CollisionResponsePolicy.RaiseTriggerEvents);

    public readonly bool IsTrigger => CollisionResponse == CollisionResponsePolicy.RaiseTriggerEvents;

    public readonly bool IsSolid => CollisionResponse <= CollisionResponsePolicy.CollideRaiseCollisionEvents;

    public readonly bool RaisesCollisionEvents => CollisionResponse == CollisionResponsePolicy.CollideRaiseCollisionEvents;

    public static float CombineFriction(float a, float b) => MathF.Sqrt(MathF.Max(a, 0f) * MathF.Max(b, 0f));

    public static float CombineRestitution(float a, float b) => MathF.Max(a, b);

    public readonly bool Equals(Material other) =>
        Friction.Equals(other.Friction) && Restitution.Equals(other.Restitution) && CollisionResponse == other.CollisionResponse;

    public override readonly bool Equals(object? obj) => obj is Material other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Friction, Restitution, CollisionResponse);
}

/// <summary>How a query treats trigger bodies. The game's helpers pass 0 (default) or 1 (ignore triggers).</summary>
public enum QueryInteraction : byte
{
    Default = 0,
    IgnoreTriggers = 1,
}

/// <summary>
/// Names one leaf of a collider: <see cref="Empty"/> for a whole convex shape, the triangle index for a mesh.
/// Together with a body index it identifies the surface a hit or contact came from.
/// </summary>
public readonly struct ColliderKey : IEquatable<ColliderKey>, IComparable<ColliderKey>
{
    public readonly uint Value;

    public ColliderKey(uint value) => Value = value;

    public static ColliderKey Empty => new(uint.MaxValue);

    public bool IsEmpty => Value == uint.MaxValue;

    public bool Equals(ColliderKey other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is ColliderKey other && Equals(other);

    public override int GetHashCode() => (int)Value;

    public int CompareTo(ColliderKey other) => Value.CompareTo(other.Value);

    public static bool operator ==(ColliderKey a, ColliderKey b) => a.Value == b.Value;

    public static bool operator !=(ColliderKey a, ColliderKey b) => a.Value != b.Value;

    public override string ToString() => IsEmpty ? "ColliderKey(empty)" : $"ColliderKey({Value})";
}
