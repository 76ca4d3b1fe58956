using Engine.Core.Mathematics;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Engine.Physics.Authoring;

/// <summary>
/// Makes the object's <see cref="PhysicsShapeAuthoring"/> a moving body: kinematic (moved by its velocity or by
/// game code, pushed by nothing) or dynamic (gravity, contacts, impulses). A moving body stands in world space:
/// its entity keeps no parent. Static bakes nothing beyond the shape.
/// </summary>
[DisallowMultiple]
public sealed class PhysicsBodyAuthoring : AuthoringComponent
{
    public MotionType motionType = MotionType.Dynamic;

    /// <summary>Kilograms; dynamic bodies only.</summary>
    public float mass = 1f;

    /// <summary>Share of velocity lost per second.</summary>
    public float linearDamping = 0.01f;
    public float angularDamping = 0.05f;

    public float gravityFactor = 1f;

    /// <summary>
    /// Dynamic bodies only: contacts and impulses never turn the body (its inertia is infinite), so a unit pushed in a
    /// crowd stays upright; an angular velocity set on it still turns it.
    /// </summary>
    public bool freezeRotation;

    /// <summary>World-space velocity at start, m/s.</summary>
    public float3 initialLinearVelocity;

    /// <summary>World-space spin at start, rad/s.</summary>
    public float3 initialAngularVelocity;
}
