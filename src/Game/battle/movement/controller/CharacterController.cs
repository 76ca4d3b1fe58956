using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// Settings of a unit moved by the kinematic character controller. Only the speed synchronisation changes them at
/// run time (<see cref="MovementSpeed"/> and <see cref="RotationSpeed"/> follow the unit's state every step).
/// </summary>
public struct CharacterController : IComponentData
{
    /// <summary>Acceleration while not supported; its opposite is the unit's up.</summary>
    public float3 Gravity;
    /// <summary>Walking speed, m/s: the unit's actual speed, copied every step.</summary>
    public float MovementSpeed;
    /// <summary>Speed limit of every move the solver makes, m/s.</summary>
    public float MaxMovementSpeed;
    /// <summary>Copied from the unit's turning limit every step; the controller itself never turns the unit.</summary>
    public float RotationSpeed;
    public float JumpUpwardsSpeed;
    /// <summary>Steepest walkable surface, radians.</summary>
    public float MaxSlope;
    public int MaxIterations;
    public float CharacterMass;
    /// <summary>Gap kept between the collider and surfaces, metres.</summary>
    public float SkinWidth;
    /// <summary>Length of the downward support probe and reach of the penetration query, metres.</summary>
    public float ContactTolerance;
    public byte AffectsPhysicsBodies;
    public byte RaiseCollisionEvents;
    public byte RaiseTriggerEvents;
}
