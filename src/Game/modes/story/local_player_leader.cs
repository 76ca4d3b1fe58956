using Engine.Entities;

namespace Game.modes.story;

/// <summary>Marks the local player's commander: the player steers it, so formation destinations leave it alone.</summary>
public struct local_player_leader : IComponentData;
