using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// Parts of a turret unit. The buff pass takes the world transform of <see cref="turret_y"/> as the unit's facing
/// when it reduces damage from behind, since the turret, not the hull, is what the unit faces with.
/// </summary>
public struct turret_refernce_component : IComponentData
{
    /// <summary>The turret's yaw part (the entity that turns about the vertical axis).</summary>
    public Entity turret_y;
}
