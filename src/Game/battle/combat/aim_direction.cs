using Engine.Entities;

namespace Game.battle.combat;

/// <summary>
/// What a unit aims at. <see cref="angle_difference_from_target"/> is written only by the turret aiming, in degrees;
/// <see cref="not_aimed"/> means not measured or not aimable.
/// </summary>
public struct aim_direction : IComponentData
{
    public const float not_aimed = float.MaxValue;

    public role_skill_target aim_target;
    public float angle_difference_from_target;
    /// <summary>Metres; the range of the skill that set the aim (attacks after range modifiers).</summary>
    public float current_skill_range;

    /// <summary>Drops the target; the measured angle and the range keep their values.</summary>
    public void clear() => aim_target = role_skill_target.Null;

    public readonly float get_angle_from_target() => aim_target.valid() ? angle_difference_from_target : not_aimed;
}
