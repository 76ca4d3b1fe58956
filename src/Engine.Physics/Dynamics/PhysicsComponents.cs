using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

/// <summary>
/// Velocity of a body: <see cref="Linear"/> of the centre of mass in world space, <see cref="Angular"/> in the
/// body's inertia frame (see <see cref="PhysicsMass.InertiaOrientation"/>), radians per second.
/// </summary>
public struct PhysicsVelocity : IComponentData
{
    public float3 Linear;
    public float3 Angular;

    public PhysicsVelocity(float3 linear, float3 angular)
    {
        Linear = linear;
        Angular = angular;
    }

    public static PhysicsVelocity Zero => default;
}

/// <summary>
/// Inverse mass properties of a body in body space. Zero inverse mass and inertia make it kinematic: it moves by
/// its velocity but nothing pushes it.
/// </summary>
public struct PhysicsMass : IComponentData
{
    public float InverseMass;
    public float3 InverseInertia;
    public float3 CenterOfMass;
    public quaternion InertiaOrientation;
    public float AngularExpansionFactor;

    /// <summary>Body space from inertia space.</summary>
    public readonly RigidTransform Transform => new(InertiaOrientation, CenterOfMass);

    public readonly bool IsKinematic => InverseMass == 0f && InverseInertia.x == 0f && InverseInertia.y == 0f && InverseInertia.z == 0f;

    public static PhysicsMass CreateDynamic(in MassProperties properties, float mass)
    {
        var invMass = mass > 0f && float.IsFinite(mass) ? 1f / mass : 0f;
        var t = properties.InertiaTensor;
        return new PhysicsMass
        {
            InverseMass = invMass,
            InverseInertia = new float3(Inv(t.x * mass), Inv(t.y * mass), Inv(t.z * mass)),
            CenterOfMass = properties.CenterOfMass,
            InertiaOrientation = properties.InertiaOrientation,
            AngularExpansionFactor = properties.AngularExpansionFactor,
        };
    }

    public static PhysicsMass CreateKinematic(in MassProperties properties) => new()
    {
        CenterOfMass = properties.CenterOfMass,
        InertiaOrientation = properties.InertiaOrientation,
        AngularExpansionFactor = properties.AngularExpansionFactor,
    };

    private static float Inv(float v) => v > 0f && float.IsFinite(v) ? 1f / v : 0f;
}

/// <summary>Share of velocity removed per second (linear, angular); 0 keeps everything.</summary>
public struct PhysicsDamping : IComponentData
{
    public float Linear;
    public float Angular;

    public PhysicsDamping(float linear, float angular)
    {
        Linear = linear;
        Angular = angular;
    }

    public static PhysicsDamping Default => new(0.01f, 0.05f);
}

/// <summary>Scale of the step's gravity on one body (1 = normal, 0 = floats).</summary>
public struct PhysicsGravityFactor : IComponentData
{
    public float Value;

    public PhysicsGravityFactor(float value) => Value = value;
}

/// <summary>One free byte per body the game reads back from query hits (its team tag).</summary>
public struct PhysicsCustomTags : IComponentData
{
    public byte Value;

    public PhysicsCustomTags(byte value) => Value = value;
}

public enum MotionType : byte
{
    Static,
    Kinematic,
    Dynamic,
}
