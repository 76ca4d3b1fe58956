using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;

namespace Game.battle.movement;

/// <summary>What the controller's support probe found under a unit this step.</summary>
public enum CharacterSupportState : byte
{
    Unsupported = 0,
    Sliding = 1,
    Supported = 2,
}

/// <summary>A controller unit's request of this step.</summary>
public struct CharacterControllerInput
{
    /// <summary>In the unit's own frame: x to its right, y to its front. Only the direction counts.</summary>
    public float2 Movement;
    /// <summary>Non-zero asks for a jump; the controller clears it when it takes it.</summary>
    public int Jumped;
}

/// <summary>
/// Run-time state of a unit moved by the character controller rather than by its body's velocity. Locomotion
/// writes <see cref="Input"/> for computer-driven units; the controller reads it after the physics step.
/// </summary>
public struct CharacterControllerInternal : IComponentData
{
    public CharacterSupportState SupportedState;
    /// <summary>Velocity carried while not supported (a jump's start plus the gravity gathered since).</summary>
    public float3 UnsupportedVelocity;
    public PhysicsVelocity Velocity;
    /// <summary>The unit itself, to find its own body in the physics world.</summary>
    public Entity Entity;
    public bool last_frame_IsJumping;
    public bool IsJumping;
    public CharacterControllerInput Input;
}
