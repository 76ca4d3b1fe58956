/*
 * Bakes an empty tag onto a template's entity; clone_role_config_system skips a target that
 * carries it, so its presence alone is the setting.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>The unit is never copied by clone carriers.</summary>
public struct clone_exclude : IComponentData;

public sealed class clone_excludeAuthoring : AuthoringComponent;

public sealed class clone_excludeAuthoring_baker : Baker<clone_excludeAuthoring>
{
    public override void Bake(clone_excludeAuthoring authoring) => AddComponent<clone_exclude>(GetEntity(TransformUsageFlags.Dynamic));
}
