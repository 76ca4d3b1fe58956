using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

/// <summary>
/// One trigger pair an entity is part of in the last step, with its state. An entity opts in by carrying the
/// buffer; <see cref="Systems.StatefulTriggerEventSystem"/> refills it every step (Exit appears once, in the
/// first step the pair no longer overlaps, with the body indices of the step before).
/// </summary>
public struct StatefulTriggerEvent : IBufferElementData, IStatefulSimulationEvent<StatefulTriggerEvent>
{
    public Entity EntityA { get; set; }
    public Entity EntityB { get; set; }
    public int BodyIndexA { get; set; }
    public int BodyIndexB { get; set; }
    public ColliderKey ColliderKeyA { get; set; }
    public ColliderKey ColliderKeyB { get; set; }
    public StatefulEventState State { get; set; }

    public StatefulTriggerEvent(in TriggerEvent e)
    {
        EntityA = e.EntityA;
        EntityB = e.EntityB;
        BodyIndexA = e.BodyIndexA;
        BodyIndexB = e.BodyIndexB;
        ColliderKeyA = e.ColliderKeyA;
        ColliderKeyB = e.ColliderKeyB;
        State = e.State;
    }

    /// <summary>The entity of the pair that is not <paramref name="self"/>.</summary>
    public readonly Entity GetOtherEntity(Entity self) => self == EntityA ? EntityB : EntityA;

    public readonly int CompareTo(StatefulTriggerEvent other) => StatefulEventKey.Compare(this, other);
}

/// <summary>
/// One colliding pair an entity is part of in the last step, with its state; filled by
/// <see cref="Systems.StatefulCollisionEventSystem"/> for entities that carry the buffer. Only pairs where
/// a collider's material raises collision events are reported. <see cref="Details"/> is filled only for an
/// entity whose <see cref="StatefulCollisionEventDetails.CalculateDetails"/> is set.
/// </summary>
public struct StatefulCollisionEvent : IBufferElementData, IStatefulSimulationEvent<StatefulCollisionEvent>
{
    public Entity EntityA { get; set; }
    public Entity EntityB { get; set; }
    public int BodyIndexA { get; set; }
    public int BodyIndexB { get; set; }
    public ColliderKey ColliderKeyA { get; set; }
    public ColliderKey ColliderKeyB { get; set; }
    public StatefulEventState State { get; set; }

    /// <summary>Contact normal pointing from A toward B.</summary>
    public float3 Normal;

    public CollisionEventDetails Details;

    public StatefulCollisionEvent(in CollisionEvent e)
    {
        EntityA = e.EntityA;
        EntityB = e.EntityB;
        BodyIndexA = e.BodyIndexA;
        BodyIndexB = e.BodyIndexB;
        ColliderKeyA = e.ColliderKeyA;
        ColliderKeyB = e.ColliderKeyB;
        State = e.State;
        Normal = e.Normal;
        Details = e.Details;
    }

    public readonly Entity GetOtherEntity(Entity self) => self == EntityA ? EntityB : EntityA;

    /// <summary>The normal pointing away from <paramref name="self"/> toward the other entity.</summary>
    public readonly float3 GetNormalFrom(Entity self) => self == EntityA ? Normal : -Normal;

    public readonly int CompareTo(StatefulCollisionEvent other) => StatefulEventKey.Compare(this, other);
}

/// <summary>Asks for contact details (point count, impulse, average contact point) in this entity's <see cref="StatefulCollisionEvent"/> buffer.</summary>
public struct StatefulCollisionEventDetails : IComponentData
{
    public bool CalculateDetails;

    public StatefulCollisionEventDetails(bool calculateDetails) => CalculateDetails = calculateDetails;
}

/// <summary>
/// Keeps <see cref="Systems.StatefulTriggerEventSystem"/> away from this entity's <see cref="StatefulTriggerEvent"/>
/// buffer: the entity fills it itself (the character controller does, from its own casts).
/// </summary>
public struct StatefulTriggerEventExclude : IComponentData;

/// <summary>
/// Keeps <see cref="Systems.StatefulCollisionEventSystem"/> away from this entity's <see cref="StatefulCollisionEvent"/>
/// buffer: the entity fills it itself (the character controller does, from its own sweeps).
/// </summary>
public struct StatefulCollisionEventExclude : IComponentData;
