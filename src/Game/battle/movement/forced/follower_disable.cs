using Engine.Entities;

namespace Game.battle.movement;

/// <summary>The follow motion of created objects leaves this entity alone (a claimed pickup flies on its own).</summary>
public struct follower_disable : IComponentData;
