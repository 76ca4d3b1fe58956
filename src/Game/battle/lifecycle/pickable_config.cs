using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>A pickup the local commander collects by coming near; <see cref="pick_system"/> claims, flies and collects it.</summary>
public struct pickable_config : IComponentData
{
    /// <summary>Claim radius around the commander, metres.</summary>
    [ContentRange(Min = 0, Max = 10_000, Fallback = 0, Note = "0 reaches 3 m")]
    public float pick_distance;
    /// <summary>The entries of the pickup's create list spawned on collection.</summary>
    public int create_objects_index;
    /// <summary>Spawn rolls; state 0 until seeded from the step's seed.</summary>
    public random_generator random;
}

public sealed class pickableAuthoring : AuthoringComponent
{
    public pickable_config pickable_config;
}

public sealed class pickableAuthoring_baker : Baker<pickableAuthoring>
{
    public const float default_pick_distance = 3f;

    public override void Bake(pickableAuthoring authoring)
    {
        var config = authoring.pickable_config;
        // Left out or 0 in content means the usual reach, not "never claimed".
        if (config.pick_distance == 0) config.pick_distance = default_pick_distance;
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), config);
    }
}
