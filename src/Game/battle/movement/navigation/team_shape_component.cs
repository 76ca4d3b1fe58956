using Engine.Entities;

namespace Game.battle.movement;

/// <summary>How a team's formation is laid out.</summary>
public enum team_shape
{
    rectangle = 0,
    triangle = 1,
    reverse_triangle = 2,
    circle = 3,
}

/// <summary>
/// The formation record of a team entity, baked from the team template. The formation layout lays the slots out
/// again when <see cref="shape"/>, the slot count or <see cref="changed"/> differ from the last layout.
/// </summary>
public struct team_shape_component : IComponentData
{
    public bool changed;
    public int role_count_last_frame;
    public team_shape team_shape_last_frame;
    public team_shape shape;
}
