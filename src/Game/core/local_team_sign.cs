using Engine.Entities;

namespace Game.core;

/// <summary>Marks the local (player) team entity.</summary>
public struct local_team_sign : IComponentData;
