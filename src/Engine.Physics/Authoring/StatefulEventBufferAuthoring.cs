using Engine.Physics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Engine.Physics.Authoring;

/// <summary>
/// Asks the physics integration for the object's stateful collision events (its collider's material must raise
/// collision events); <see cref="calculateDetails"/> also asks for the contact details, among them the average
/// contact point, without which every event's point is the origin.
/// </summary>
public sealed class StatefulCollisionEventBufferAuthoring : AuthoringComponent
{
    public bool calculateDetails = true;
}

public sealed class StatefulCollisionEventBufferAuthoring_baker : Baker<StatefulCollisionEventBufferAuthoring>
{
    public override void Bake(StatefulCollisionEventBufferAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddBuffer<StatefulCollisionEvent>(entity);
        if (authoring.calculateDetails) AddComponent(entity, new StatefulCollisionEventDetails(true));
    }
}

/// <summary>Asks the physics integration for the object's stateful trigger events (overlaps with trigger volumes).</summary>
public sealed class StatefulTriggerEventBufferAuthoring : AuthoringComponent;

public sealed class StatefulTriggerEventBufferAuthoring_baker : Baker<StatefulTriggerEventBufferAuthoring>
{
    public override void Bake(StatefulTriggerEventBufferAuthoring authoring) =>
        AddBuffer<StatefulTriggerEvent>(GetEntity(TransformUsageFlags.Dynamic));
}
