using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.movement;

/// <summary>
/// A world direction of movement the commander template carries. Nothing reads or writes it after baking: the
/// player's hand reaches the commander through its controller's input instead.
/// </summary>
public struct local_move_input : IComponentData
{
    public float3 move_direction_world_space;

    public readonly bool is_empty() => move_direction_world_space.Equals(float3.zero);

    public void clear() => move_direction_world_space = float3.zero;
}

public sealed class local_move_inputAuthoring : AuthoringComponent;

public sealed class local_move_inputAuthoring_baker : Baker<local_move_inputAuthoring>
{
    public override void Bake(local_move_inputAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), new local_move_input());
}
