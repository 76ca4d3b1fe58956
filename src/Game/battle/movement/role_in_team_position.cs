using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// Marks a unit as a member of its team's formation and holds its slot offset in team space. The skill pipeline
/// only tests its presence: formation members may search their team's target pool.
/// </summary>
public struct role_in_team_position : IComponentData
{
    public float3 relative_position_from_team;
}
