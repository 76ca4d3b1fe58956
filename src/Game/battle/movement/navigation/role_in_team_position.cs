using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.movement;

/// <summary>
/// Marks a unit as a member of its team's formation and holds its slot offset in team space (x to the team's
/// right, z forward), written by the formation layout. The skill pipeline only tests its presence: formation
/// members search their team's target pool.
/// </summary>
public struct role_in_team_position : IComponentData
{
    public float3 relative_position_from_team;
}

public sealed class role_in_team_positionAuthoring : AuthoringComponent
{
    public role_in_team_position role_in_team_position;
}

public sealed class role_in_team_positionAuthoring_baker : Baker<role_in_team_positionAuthoring>
{
    public override void Bake(role_in_team_positionAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.role_in_team_position);
}
