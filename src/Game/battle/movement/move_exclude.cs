using Engine.Entities;

namespace Game.battle.movement;

/// <summary>A unit that does not walk; systems that move or check walking units leave it out.</summary>
public struct move_exclude : IComponentData;
