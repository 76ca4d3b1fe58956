using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>The team of an entity. Equal <see cref="alliance_id"/>s are friends; team 1 is the local team.</summary>
public struct team_info : IComponentData
{
    public int team_id;
    public Entity team_entity;
    public int alliance_id;
}

/// <summary>Gives an entity its authored team.</summary>
public sealed class team_infoAuthoring : Engine.Scenes.Authoring.AuthoringComponent
{
    public team_info team_info;
}

public sealed class team_infoAuthoring_baker : Engine.Scenes.Baking.Baker<team_infoAuthoring>
{
    public override void Bake(team_infoAuthoring authoring) =>
        AddComponent(GetEntity(Engine.Scenes.Baking.TransformUsageFlags.Dynamic), authoring.team_info);
}
