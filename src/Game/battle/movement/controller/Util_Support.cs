using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Physics;

namespace Game.battle.movement;

public static partial class Util
{
    /// <summary>
    /// Whether the unit stands on walkable ground: its collider is swept down by <c>ContactTolerance</c> and the
    /// solver asked how a fall onto what it met would go. Stopped dead on a walkable surface: supported; sliding off
    /// at least as steeply as the slope limit: sliding; not deflected at all: unsupported. <paramref name="surfaceNormal"/>
    /// and <paramref name="surfaceVelocity"/> average the walkable planes met (zero when none); those planes are
    /// appended to <paramref name="collisions"/> as events when a list is given.
    /// </summary>
    public static CharacterSupportState CheckSupport(PhysicsWorld world, Collider collider, in StepInput stepInput, quaternion rotation,
        float3 position, controller_scratch scratch, List<StatefulCollisionEvent>? collisions, out float3 surfaceNormal, out float3 surfaceVelocity)
    {
        surfaceNormal = float3.zero;
        surfaceVelocity = float3.zero;
        var maxDisp = -stepInput.ContactTolerance * stepInput.Up;
        var hits = scratch.cast_hits;
        hits.Clear();
        var collector = new AllHitsCollector<ColliderCastHit>(stepInput.RigidBodyIndex, 1f, hits);
        world.CollisionWorld.CastCollider(new ColliderCastInput(collider, position, position + maxDisp, rotation), ref collector);
        if (hits.Count == 0) return CharacterSupportState.Unsupported;

        var maxSlopeCos = MathF.Cos(stepInput.MaxSlope);
        var constraints = scratch.constraints;
        constraints.Clear();
        // A plane's distance is measured along its normal, as in the collide-and-slide loop: the length of the probe's
        // way down to a steep surface is far more than the gap across to it, and a unit resting on a steep slope
        // would read as hanging in the air.
        foreach (ref readonly var hit in CollectionsMarshal.AsSpan(hits))
            CreateConstraint(world, stepInput.Up, hit.RigidBodyIndex, hit.ColliderKey, hit.Position, hit.SurfaceNormal,
                -math.dot(hit.SurfaceNormal, hit.Fraction * maxDisp), stepInput.SkinWidth, maxSlopeCos, constraints);

        var initial = maxDisp / stepInput.DeltaTime;
        var max = stepInput.MaxMovementSpeed;
        if (math.lengthsq(initial) > max * max) initial = math.normalizesafe(initial) * max;
        var probed = initial;
        var scratchPosition = position;
        SimplexSolver.Solve(stepInput.DeltaTime, stepInput.DeltaTime, stepInput.Up, max, CollectionsMarshal.AsSpan(constraints),
            ref scratchPosition, ref probed, out _, useConstraintVelocities: false);

        var normals = float3.zero;
        var velocities = float3.zero;
        var k = 0;
        var self = world.CollisionWorld.GetEntity(stepInput.RigidBodyIndex);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(constraints))
        {
            if (!c.Touched || c.IsTooSteep || c.IsMaxSlope) continue;
            normals += c.Plane.Normal;
            velocities += c.Velocity;
            k++;
            collisions?.Add(support_event(world, self, stepInput.RigidBodyIndex, c));
        }
        if (k > 0)
        {
            surfaceNormal = math.normalizesafe(normals / k);
            surfaceVelocity = velocities / k;
        }

        if (math.lengthsq(initial - probed) < k_SimplexSolverEpsilonSq) return CharacterSupportState.Unsupported;
        if (math.lengthsq(probed) < k_SimplexSolverEpsilonSq && k > 0) return CharacterSupportState.Supported;
        var s = math.max(0f, math.dot(math.normalizesafe(probed), -stepInput.Up));
        if (float.IsNaN(s)) s = 0f;
        if (1f - s * s <= maxSlopeCos * maxSlopeCos) return CharacterSupportState.Sliding;
        return k > 0 ? CharacterSupportState.Supported : CharacterSupportState.Unsupported;
    }

    private static StatefulCollisionEvent support_event(PhysicsWorld world, Engine.Entities.Entity self, int selfIndex, in SurfaceConstraintInfo c) => new()
    {
        EntityA = self,
        EntityB = world.CollisionWorld.GetEntity(c.RigidBodyIndex),
        BodyIndexA = selfIndex,
        BodyIndexB = c.RigidBodyIndex,
        ColliderKeyA = ColliderKey.Empty,
        ColliderKeyB = c.ColliderKey,
        Normal = c.Plane.Normal,
        Details = new CollisionEventDetails
        {
            IsValid = true,
            NumberOfContactPoints = 1,
            EstimatedImpulse = 0f,
            AverageContactPointPosition = c.HitPosition,
        },
        State = StatefulEventState.Undefined,
    };
}
