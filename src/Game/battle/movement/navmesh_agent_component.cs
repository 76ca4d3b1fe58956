using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>A unit's navigation agent. The skill pipeline writes only <see cref="destination_expect"/>; path finding turns it into waypoints.</summary>
public struct navmesh_agent_component : IComponentData
{
    /// <summary>World position the unit should walk to.</summary>
    public float3 destination_expect;
}
