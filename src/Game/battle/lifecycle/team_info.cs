using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>The team of an entity. Equal <see cref="alliance_id"/>s are friends; team 1 is the local team.</summary>
public struct team_info : IComponentData
{
    public int team_id;
    public Entity team_entity;
    public int alliance_id;
}
