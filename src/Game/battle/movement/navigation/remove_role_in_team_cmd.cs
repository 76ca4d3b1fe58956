using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// Asks the formation slot system to take the unit's slot out of <see cref="old_team_e"/>'s slot buffer (the unit's
/// own team when null), mark that team's shape changed, and strip this command and the unit's formation membership.
/// </summary>
public struct remove_role_in_team_cmd : IComponentData
{
    public Entity old_team_e;
}
