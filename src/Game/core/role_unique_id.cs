using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>Identifier authored per unit template; kill credit and the skills' target choice read it.</summary>
public struct role_unique_id : IComponentData
{
    public int unique_id;
}

public sealed class role_unique_idAuthoring : AuthoringComponent
{
    public int role_unique_id;
}

public sealed class role_unique_idAuthoring_baker : Baker<role_unique_idAuthoring>
{
    public override void Bake(role_unique_idAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), new role_unique_id { unique_id = authoring.role_unique_id });
}
