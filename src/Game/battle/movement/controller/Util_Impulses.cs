using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Physics;

namespace Game.battle.movement;

public static partial class Util
{
    /// <summary>
    /// For every plane of a body: when bodies are pushed and the body is dynamic, queues the push that stops the unit
    /// running into it (its approach velocity times <c>Damping</c>, plus <c>Tau</c> of any penetration per step)
    /// and the unit's weight pressing on what it stands on; a record is queued even when the push is zero. Touched
    /// planes other than max-slope walls become collision events; an event for a pair already listed replaces it.
    /// </summary>
    public static void CalculateAndStoreDeferredImpulsesAndCollisionEvents(in StepInput stepInput, bool affectBodies, float characterMass,
        float3 velocity, List<SurfaceConstraintInfo> constraints, List<DeferredCharacterImpulse> impulses, List<StatefulCollisionEvent>? collisions)
    {
        var world = stepInput.World;
        var bodies = world.CollisionWorld;
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(constraints))
        {
            var index = c.RigidBodyIndex;
            if (index < 0) continue;
            var impulse = float3.zero;
            var n = c.Plane.Normal;
            if (affectBodies && index < world.NumDynamicBodies)
            {
                var rel = world.GetLinearVelocity(index, c.HitPosition) - velocity;
                var p = math.dot(rel, n);
                var dv = -p * stepInput.Damping;
                if (c.Plane.Distance < 0f) dv += c.Plane.Distance / stepInput.DeltaTime * stepInput.Tau;
                if (dv < 0f)
                {
                    var inverseMass = GetInvMassAtPoint(c.HitPosition, n, world, index);
                    // An infinitely heavy body has no inverse mass to divide by: nothing moves it.
                    if (inverseMass > 0f) impulse = n * (dv / inverseMass);
                }
                var g = math.dot(stepInput.Gravity * stepInput.DeltaTime, n);
                if (p < 0f) g -= p;
                if (g < 0f) impulse += n * g * characterMass;
                impulses.Add(new DeferredCharacterImpulse { Entity = bodies.GetEntity(index), Impulse = impulse, Point = c.HitPosition });
            }
            if (collisions is null || !c.Touched || c.IsMaxSlope) continue;
            var e = new StatefulCollisionEvent
            {
                EntityA = bodies.GetEntity(stepInput.RigidBodyIndex),
                EntityB = bodies.GetEntity(index),
                BodyIndexA = stepInput.RigidBodyIndex,
                BodyIndexB = index,
                ColliderKeyA = ColliderKey.Empty,
                ColliderKeyB = c.ColliderKey,
                Normal = n,
                Details = new CollisionEventDetails
                {
                    IsValid = true,
                    NumberOfContactPoints = 1,
                    EstimatedImpulse = math.dot(impulse, n),
                    AverageContactPointPosition = c.HitPosition,
                },
                State = StatefulEventState.Undefined,
            };
            var replaced = false;
            var listed = CollectionsMarshal.AsSpan(collisions);
            for (var i = 0; i < listed.Length && !replaced; i++)
                if (listed[i].CompareTo(e) == 0)
                {
                    listed[i] = e;
                    replaced = true;
                }
            if (!replaced) collisions.Add(e);
        }
    }

    /// <summary>
    /// The inverse of the mass a push at <paramref name="point"/> along <paramref name="normal"/> meets: the body's
    /// inverse mass plus what turning about its centre of mass adds. The lever arm is taken into the body's inertia
    /// frame before the inverse inertia (stored in that frame) scales it, so a turned body answers as it should.
    /// </summary>
    public static float GetInvMassAtPoint(float3 point, float3 normal, PhysicsWorld world, int bodyIndex)
    {
        if ((uint)bodyIndex >= (uint)world.NumDynamicBodies) return 0f;
        var motion = world.MotionVelocities[bodyIndex];
        var inertiaFrame = PhysicsMath.Mul(world.CollisionWorld.GetWorldFromBody(bodyIndex), world.MotionDatas[bodyIndex].BodyFromMotion);
        var arm = point - inertiaFrame.pos;
        var j = PhysicsMath.InverseRotate(inertiaFrame.rot, math.cross(arm, normal));
        return math.dot(j, j * motion.InverseInertia) + motion.InverseMass;
    }
}
