using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>Consecutive fixed steps in which the unit's hit points have been 0.</summary>
public struct role_hp_zero_counter : IComponentData
{
    public int hp_zero_frame_count;
}
