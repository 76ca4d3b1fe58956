using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// Where a unit outside any formation walks while its skills have no target: the pre-move step hands
/// <see cref="destination"/> to the navigation agent every <see cref="set_cooldown"/> seconds.
/// </summary>
public struct single_role_pre_skill_destination : IComponentData
{
    /// <summary>World position, metres.</summary>
    public float3 destination;
    /// <summary>Seconds between two hand-overs.</summary>
    public float set_cooldown;
    /// <summary>Seconds left until the next hand-over.</summary>
    public float set_cooldown_timer;
}
