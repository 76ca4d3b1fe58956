using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>Who may move the battle camera rig: the commander follower, or a scripted sequence that holds it.</summary>
public enum camera_control_type
{
    character = 0,
    system = 1,
}

/// <summary>Marks the unit the battle camera rig follows (the local commander).</summary>
public struct camera_target : IComponentData;

public sealed class camera_targetAuthoring : AuthoringComponent;

public sealed class camera_targetAuthoring_baker : Baker<camera_targetAuthoring>
{
    public override void Bake(camera_targetAuthoring authoring) => AddComponent<camera_target>(GetEntity(TransformUsageFlags.Dynamic));
}
