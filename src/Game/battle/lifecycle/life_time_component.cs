using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Seconds left to a created object or other short-lived entity, lengthened once in its first step by a random
/// extra in [<c>random_range.x</c>, <c>random_range.y</c>) unless the range is exactly (0, 0). Generator state 0
/// means the component has not been seeded yet.
/// </summary>
public struct life_time_component : IComponentData
{
    [ContentRange(Min = 0, Fallback = 0)]
    public float life_time;
    public float2 random_range;
    public random_generator random;
}

public sealed class life_timeAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";

    public life_time_component life_time_component;
}

public sealed class life_timeAuthoring_baker : Baker<life_timeAuthoring>
{
    public override void Bake(life_timeAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.life_time_component);
}
