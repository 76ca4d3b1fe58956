using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Velocity and inverse mass of a moving body in the world (dynamic or kinematic), indexed like its body.
/// <see cref="AngularVelocity"/> and <see cref="InverseInertia"/> are in the inertia frame.
/// </summary>
public struct MotionVelocity
{
    public float3 LinearVelocity;
    public float3 AngularVelocity;
    public float3 InverseInertia;
    public float InverseMass;
    public float AngularExpansionFactor;
    public float GravityFactor;

    public readonly bool HasInfiniteMass => InverseMass == 0f;

    public readonly bool HasInfiniteInertia => InverseInertia.x == 0f && InverseInertia.y == 0f && InverseInertia.z == 0f;
}

/// <summary>Pose of a moving body's inertia frame and its damping, indexed like its body.</summary>
public struct MotionData
{
    /// <summary>World from inertia frame: the centre of mass and the principal axes.</summary>
    public RigidTransform WorldFromMotion;

    /// <summary>Body frame from inertia frame (constant for a body).</summary>
    public RigidTransform BodyFromMotion;

    public float LinearDamping;
    public float AngularDamping;
}
