using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>
/// A stable authored number on an object placed in a map scene, so the story flow can find it among the map's
/// entities and act on <see cref="self"/>. Numbers need not be unique: a reader acts on every match.
/// </summary>
public struct unique_id : IComponentData
{
    public int id;
    /// <summary>The entity that carries this component.</summary>
    public Entity self;
}

public sealed class unique_idAuthoring : AuthoringComponent
{
    /// <summary>Only <c>id</c> is authored; <c>self</c> is filled in when the object is baked.</summary>
    public unique_id unique_id;
}

public sealed class unique_idAuthoring_baker : Baker<unique_idAuthoring>
{
    public override void Bake(unique_idAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddComponent(entity, new unique_id { id = authoring.unique_id.id, self = entity });
    }
}
