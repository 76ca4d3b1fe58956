using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.combat;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// The start pose of a created object relative to its source, source creator, first target or inherited points,
/// applied once by <see cref="set_start_transform_system"/> in the object's first step. Field order is part of the
/// contract. The last four fields are run-time state; <see cref="random"/> state 0 with <see cref="init"/> false
/// means "seed from the object's shared state".
/// </summary>
public struct set_start_transform_component : IComponentData
{
    public safe_place_type safe_place_type;
    public use_transform_type init_position_type;
    public anchor_type anchor_type_source_creator;
    public anchor_type anchor_type_target;
    /// <summary>Frame of <see cref="init_position_offset"/>; <c>none</c> turns off the offset and the ring.</summary>
    public direction_type init_position_offset_base_direction;
    public float3 init_position_offset;
    /// <summary>Ring on the horizontal plane: x inner, y outer radius (metres); off when y is 0.</summary>
    public float2 end_position_offset_random_radius_range;
    /// <summary><c>none</c> keeps the spawned rotation.</summary>
    public direction_type init_rotation_type;
    /// <summary>Degrees, on top of the rule's rotation.</summary>
    public float3 init_rotation_offset;
    public float3 target_pos;
    public quaternion target_rot;
    public random_generator random;
    public bool init;
}

/// <summary>Gives a created object's template its start-transform rule, unchanged.</summary>
public sealed class set_start_transformAuthoring : AuthoringComponent
{
    public set_start_transform_component set_start_transform_component;
}

public sealed class set_start_transformAuthoring_baker : Baker<set_start_transformAuthoring>
{
    public override void Bake(set_start_transformAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.set_start_transform_component);
}
