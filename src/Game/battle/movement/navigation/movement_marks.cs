using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.movement;

/// <summary>Marks a unit that would take part in local avoidance; nothing reads it.</summary>
public struct local_avoid_component : IComponentData;

public sealed class local_avoidAuthoring : AuthoringComponent;

public sealed class local_avoidAuthoring_baker : Baker<local_avoidAuthoring>
{
    public override void Bake(local_avoidAuthoring authoring) => AddComponent<local_avoid_component>(GetEntity(TransformUsageFlags.Dynamic));
}

/// <summary>A destination record carried by a template; no system reads or writes it.</summary>
public struct move_destination : IComponentData
{
    public float3 destination_expect;
    public float3 destination_valid;
    public quaternion move_target_rotation;
}

public sealed class move_destinationAuthoring : AuthoringComponent;

public sealed class move_destinationAuthoring_baker : Baker<move_destinationAuthoring>
{
    public override void Bake(move_destinationAuthoring authoring) => AddComponent(GetEntity(TransformUsageFlags.Dynamic), default(move_destination));
}
