using Engine.Core.Mathematics;

namespace Engine.Physics;

// Body-index lookups on the motion data (moving bodies only; static bodies have no velocity).
public sealed partial class PhysicsWorld
{
    /// <summary>World velocity at world <paramref name="point"/> of body <paramref name="bodyIndex"/>; zero for static bodies and bad indices.</summary>
    public float3 GetLinearVelocity(int bodyIndex, float3 point)
    {
        if ((uint)bodyIndex >= (uint)NumDynamicBodies) return float3.zero;
        ref readonly var v = ref _velocities[bodyIndex];
        ref readonly var m = ref _motions[bodyIndex];
        var angularWorld = math.rotate(m.WorldFromMotion.rot, v.AngularVelocity);
        return v.LinearVelocity + math.cross(angularWorld, point - m.WorldFromMotion.pos);
    }

    public float3 GetAngularVelocityWorldSpace(int bodyIndex) =>
        (uint)bodyIndex < (uint)NumDynamicBodies ? math.rotate(_motions[bodyIndex].WorldFromMotion.rot, _velocities[bodyIndex].AngularVelocity) : float3.zero;

    /// <summary>Applies a world impulse at a world point to a moving body (kinematic bodies ignore it).</summary>
    public void ApplyImpulse(int bodyIndex, float3 impulse, float3 point)
    {
        if ((uint)bodyIndex >= (uint)NumDynamicBodies || !PhysicsMath.IsFinite(impulse) || !PhysicsMath.IsFinite(point)) return;
        ref var v = ref _velocities[bodyIndex];
        ref readonly var m = ref _motions[bodyIndex];
        v.LinearVelocity += impulse * v.InverseMass;
        var angular = math.cross(point - m.WorldFromMotion.pos, impulse);
        v.AngularVelocity += PhysicsMath.InverseRotate(m.WorldFromMotion.rot, angular) * v.InverseInertia;
    }

    /// <summary>Body pose of moving body <paramref name="bodyIndex"/> after the last step (the collision world keeps the pose it was built with).</summary>
    public RigidTransform GetSteppedWorldFromBody(int bodyIndex)
    {
        if ((uint)bodyIndex >= (uint)NumDynamicBodies) return CollisionWorld.GetWorldFromBody(bodyIndex);
        // A sleeper stays exactly where it was left, bit for bit, so the next build finds it unchanged.
        if (SleptThrough(bodyIndex)) return RecordOf(bodyIndex).Pose;
        ref readonly var m = ref _motions[bodyIndex];
        return PhysicsMath.Mul(m.WorldFromMotion, PhysicsMath.Inverse(m.BodyFromMotion));
    }

    /// <summary>
    /// Writes the stepped pose and velocity of every moving body back into the descriptions it was built from
    /// (what the entity layer's export does with its components). Bodies that slept through the step are left as they are.
    /// </summary>
    public void WriteBack(Span<BodyDesc> bodies)
    {
        for (var i = 0; i < NumDynamicBodies; i++)
        {
            if (SleptThrough(i)) continue;
            var source = _sources[i];
            if ((uint)source >= (uint)bodies.Length) continue;
            ref var d = ref bodies[source];
            d.Pose = GetSteppedWorldFromBody(i);
            d.Velocity = new PhysicsVelocity(_velocities[i].LinearVelocity, _velocities[i].AngularVelocity);
        }
    }
}
