using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>Id given to a created object so that a carrier of its creator can remove exactly those objects later.</summary>
public struct specific_created_component : IComponentData
{
    public int unique_id;
}
