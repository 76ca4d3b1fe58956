using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>On an animator entity: the unit whose animation state drives its control record, and the two scales from speed.</summary>
public struct gpuecs_animator_link_component : IComponentData
{
    public Entity role_entity;
    /// <summary>Speed (units per second) to locomotion blend.</summary>
    public float locomotion_param_1;
    /// <summary>Speed (units per second) to locomotion playback rate.</summary>
    public float locomotion_param_2;

    public static gpuecs_animator_link_component of(Entity role) =>
        new() { role_entity = role, locomotion_param_1 = 0.1f, locomotion_param_2 = 0.1f };
}

/// <summary>Links an animator object of a unit template to the unit it animates.</summary>
public sealed class gpuecs_animator_linkAuthoring : AuthoringComponent
{
    public ContentRef role_entity;
    public float locomotion_param_1 = 0.1f;
    public float locomotion_param_2 = 0.1f;
}

public sealed class gpuecs_animator_linkAuthoring_baker : Baker<gpuecs_animator_linkAuthoring>
{
    public override void Bake(gpuecs_animator_linkAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), new gpuecs_animator_link_component
        {
            role_entity = GetEntity(authoring.role_entity, TransformUsageFlags.Dynamic),
            locomotion_param_1 = authoring.locomotion_param_1,
            locomotion_param_2 = authoring.locomotion_param_2,
        });
}
