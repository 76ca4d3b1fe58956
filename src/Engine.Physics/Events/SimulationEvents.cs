using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

/// <summary>Contact summary of a collision event: point count, summed normal impulse (N·s) and mean contact point.</summary>
public struct CollisionEventDetails
{
    public bool IsValid;
    public int NumberOfContactPoints;
    public float EstimatedImpulse;
    public float3 AverageContactPointPosition;
}

/// <summary>
/// Two bodies touching in a step, raised when either collider's material asks for collision events. A and B are
/// ordered by entity (A before B), so the same pair has the same order in every step; <see cref="Normal"/> points
/// from A toward B.
/// </summary>
public struct CollisionEvent : IStatefulSimulationEvent<CollisionEvent>
{
    public Entity EntityA { get; set; }
    public Entity EntityB { get; set; }
    public int BodyIndexA { get; set; }
    public int BodyIndexB { get; set; }
    public ColliderKey ColliderKeyA { get; set; }
    public ColliderKey ColliderKeyB { get; set; }
    public float3 Normal;
    public CollisionEventDetails Details;
    public StatefulEventState State { get; set; }

    public readonly int CompareTo(CollisionEvent other) => StatefulEventKey.Compare(this, other);
}

/// <summary>A body overlapping a trigger collider in a step; A and B ordered by entity.</summary>
public struct TriggerEvent : IStatefulSimulationEvent<TriggerEvent>
{
    public Entity EntityA { get; set; }
    public Entity EntityB { get; set; }
    public int BodyIndexA { get; set; }
    public int BodyIndexB { get; set; }
    public ColliderKey ColliderKeyA { get; set; }
    public ColliderKey ColliderKeyB { get; set; }
    public StatefulEventState State { get; set; }

    public readonly int CompareTo(TriggerEvent other) => StatefulEventKey.Compare(this, other);
}
