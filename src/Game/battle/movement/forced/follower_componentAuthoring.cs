using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.battle.movement;

/// <summary>Makes a created object fly or stay attached under <see cref="follower_system"/>.</summary>
public sealed class follower_componentAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";

    public follower_base_component follower_base_component;
}

/// <summary>Copies the authored value as it stands (no defaults: an unset field is 0) and names the entity after its object.</summary>
public sealed class follower_componentAuthoring_baker : Baker<follower_componentAuthoring>
{
    public override void Bake(follower_componentAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddComponent(entity, authoring.follower_base_component);
        AddComponent(entity, new prefab_name { value = GetName() });
    }
}
