using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>State of a team entity: detection range, formation extent, member and kill counts, battle energy.</summary>
public struct team_state_component : IComponentData
{
    /// <summary>Metres: radius of the team's target pool query.</summary>
    public float detected_range;
    public float self_roles_shape_height;
    public float self_roles_shape_radius;
    public int self_role_count_all;
    public int kill_count_accumulative;
    public int death_count_accumulative;

    /// <summary>The team's battle energy (the gold shown on the HUD).</summary>
    public int token_1_count;
}
