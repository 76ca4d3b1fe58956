using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Velocity helpers on the component form of a body (pose, <see cref="PhysicsMass"/>, <see cref="PhysicsVelocity"/>),
/// for systems that push bodies between steps. Angular velocity lives in the inertia frame; these helpers take and
/// give world-space vectors.
/// </summary>
public static class MotionMath
{
    public static quaternion InertiaRotation(in PhysicsMass mass, quaternion bodyRotation) => math.mul(bodyRotation, mass.InertiaOrientation);

    public static float3 CenterOfMassWorld(in PhysicsMass mass, in RigidTransform pose) => PhysicsMath.TransformPoint(pose, mass.CenterOfMass);

    public static float3 GetAngularVelocityWorldSpace(in PhysicsVelocity velocity, in PhysicsMass mass, quaternion bodyRotation) =>
        math.rotate(InertiaRotation(mass, bodyRotation), velocity.Angular);

    public static void SetAngularVelocityWorldSpace(ref PhysicsVelocity velocity, in PhysicsMass mass, quaternion bodyRotation, float3 angularWorld) =>
        velocity.Angular = PhysicsMath.InverseRotate(InertiaRotation(mass, bodyRotation), angularWorld);

    /// <summary>World velocity of the material point of the body at world <paramref name="point"/>.</summary>
    public static float3 GetLinearVelocity(in PhysicsVelocity velocity, in PhysicsMass mass, in RigidTransform pose, float3 point) =>
        velocity.Linear + math.cross(GetAngularVelocityWorldSpace(velocity, mass, pose.rot), point - CenterOfMassWorld(mass, pose));

    /// <summary>Applies world impulse <paramref name="impulse"/> (N·s) at world <paramref name="point"/>: linear and angular change.</summary>
    public static void ApplyImpulse(ref PhysicsVelocity velocity, in PhysicsMass mass, in RigidTransform pose, float3 impulse, float3 point)
    {
        velocity.Linear += impulse * mass.InverseMass;
        var angularImpulse = math.cross(point - CenterOfMassWorld(mass, pose), impulse);
        ApplyAngularImpulse(ref velocity, mass, pose.rot, angularImpulse);
    }

    public static void ApplyLinearImpulse(ref PhysicsVelocity velocity, in PhysicsMass mass, float3 impulse) => velocity.Linear += impulse * mass.InverseMass;

    /// <summary>World angular impulse (N·m·s).</summary>
    public static void ApplyAngularImpulse(ref PhysicsVelocity velocity, in PhysicsMass mass, quaternion bodyRotation, float3 angularImpulseWorld)
    {
        var local = PhysicsMath.InverseRotate(InertiaRotation(mass, bodyRotation), angularImpulseWorld);
        velocity.Angular += local * mass.InverseInertia;
    }

    /// <summary>
    /// The orientation one physics step of <paramref name="dt"/> seconds gives a body turning at world angular
    /// velocity <paramref name="angularWorld"/> (rad/s) when nothing pushes it: the step's own integration, so game code
    /// that must know where a body will face after the step (an input given in the body's frame) gets the same answer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion IntegrateOrientation(quaternion rotation, float3 angularWorld, float dt) => Turn(rotation, angularWorld * dt);

    /// <summary><paramref name="rotation"/> turned through the world-space angle-axis <paramref name="turned"/> (radians), exactly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion Turn(quaternion rotation, float3 turned)
    {
        var angle = math.length(turned);
        quaternion turn;
        if (angle > 1e-6f)
        {
            var half = 0.5f * angle;
            turn = new quaternion(new float4(turned * (MathF.Sin(half) / angle), MathF.Cos(half)));
        }
        else turn = new quaternion(new float4(turned * 0.5f, 1f));
        return math.normalize(math.mul(turn, rotation));
    }

    /// <summary>
    /// The velocity that carries the body's centre of mass and orientation from <paramref name="pose"/> to
    /// <paramref name="target"/> (body poses) in <paramref name="time"/> seconds, ignoring gravity and damping.
    /// </summary>
    public static PhysicsVelocity CalculateVelocityToTarget(in PhysicsMass mass, in RigidTransform pose, in RigidTransform target, float time)
    {
        if (!(time > 0f)) return default;
        var linear = (CenterOfMassWorld(mass, target) - CenterOfMassWorld(mass, pose)) / time;
        // Rotation still to do, in world space, as axis × angle (shortest way round).
        var delta = math.mul(target.rot, math.conjugate(pose.rot));
        if (delta.value.w < 0f) delta = new quaternion(-delta.value);
        var sinHalf = math.length(delta.value.xyz);
        var angle = 2f * MathF.Atan2(sinHalf, delta.value.w);
        var angularWorld = sinHalf > 1e-9f ? delta.value.xyz / sinHalf * (angle / time) : float3.zero;
        var v = new PhysicsVelocity(linear, float3.zero);
        SetAngularVelocityWorldSpace(ref v, mass, pose.rot, angularWorld);
        return v;
    }
}
