using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Physics;

namespace Game.battle.movement;

public static partial class Util
{
    /// <summary>
    /// Moves the unit's collider through the world for one step at <paramref name="linearVelocity"/>, sliding along
    /// what it meets: each pass sweeps the rest of the way, turns the hits and anything within the skin into planes,
    /// lets the solver move as far as those allow (handing back after 0.01 m for a fresh sweep), queues pushes and
    /// events, and cuts the move short where a second sweep finds it blocked. At most <c>MaxIterations</c> passes;
    /// none when that is 0 or the step has no time. <paramref name="position"/> and <paramref name="linearVelocity"/>
    /// come back moved and slid.
    /// </summary>
    public static void CollideAndIntegrate(in StepInput stepInput, float characterMass, bool affectBodies, Collider collider,
        quaternion rotation, ref float3 position, ref float3 linearVelocity, List<DeferredCharacterImpulse> impulses, controller_scratch scratch,
        List<StatefulCollisionEvent>? collisions, List<StatefulTriggerEvent>? triggers)
    {
        var world = stepInput.World;
        var remaining = stepInput.DeltaTime;
        var pos = position;
        var vel = linearVelocity;
        var maxSlopeCos = MathF.Cos(stepInput.MaxSlope);
        var self = stepInput.RigidBodyIndex;
        var constraints = scratch.constraints;

        for (var pass = 0; pass < stepInput.MaxIterations && remaining > 1e-6f; pass++)
        {
            constraints.Clear();
            var disp = vel * remaining;
            var hits = scratch.cast_hits;
            hits.Clear();
            scratch.trigger_hits.Clear();
            var collector = new AllHitsCollector<ColliderCastHit>(self, 1f, hits, triggers is null ? null : scratch.trigger_hits);
            world.CollisionWorld.CastCollider(new ColliderCastInput(collider, pos, pos + disp, rotation), ref collector);
            foreach (ref readonly var hit in CollectionsMarshal.AsSpan(hits))
                CreateConstraint(world, stepInput.Up, hit.RigidBodyIndex, hit.ColliderKey, hit.Position, hit.SurfaceNormal,
                    -math.dot(hit.SurfaceNormal, hit.Fraction * disp), stepInput.SkinWidth, maxSlopeCos, constraints);
            if (triggers is not null) UpdateTriggersSeen(stepInput, scratch.trigger_hits, triggers, collector.MinHitFraction);

            RecoverPenetration(stepInput, collider, rotation, pos, maxSlopeCos, scratch);

            var minDeltaTime = math.lengthsq(vel) > k_SimplexSolverEpsilonSq ? 0.01f / math.length(vel) : 0f;
            var prevVel = vel;
            var prevPos = pos;
            SimplexSolver.Solve(remaining, minDeltaTime, stepInput.Up, stepInput.MaxMovementSpeed, CollectionsMarshal.AsSpan(constraints),
                ref pos, ref vel, out var integrated);

            if (affectBodies || collisions is not null)
                CalculateAndStoreDeferredImpulsesAndCollisionEvents(stepInput, affectBodies, characterMass, prevVel, constraints, impulses, collisions);

            var move = pos - prevPos;
            if (math.lengthsq(move) > k_SimplexSolverEpsilon)
            {
                var closest = new ClosestHitCollector(constraints, self, 1f);
                world.CollisionWorld.CastCollider(new ColliderCastInput(collider, prevPos, prevPos + move, rotation), ref closest);
                if (closest.NumHits > 0)
                {
                    var f = closest.ClosestHit.Fraction;
                    integrated *= f;
                    pos = prevPos + move * f;
                }
            }
            remaining -= integrated;
        }
        position = pos;
        linearVelocity = vel;
    }

    /// <summary>
    /// Surfaces within the skin become planes: a surface already swept this pass gets its plane replaced by one at
    /// the measured distance (pushing out when inside), a new one is added.
    /// </summary>
    private static void RecoverPenetration(in StepInput stepInput, Collider collider, quaternion rotation, float3 pos, float maxSlopeCos,
        controller_scratch scratch)
    {
        var world = stepInput.World;
        var distances = scratch.distance_hits;
        distances.Clear();
        var collector = new AllHitsCollector<DistanceHit>(stepInput.RigidBodyIndex, stepInput.ContactTolerance, distances);
        world.CollisionWorld.CalculateDistance(new ColliderDistanceInput(collider, new RigidTransform(rotation, pos), stepInput.ContactTolerance), ref collector);
        var constraints = scratch.constraints;
        var swept = constraints.Count;
        foreach (ref readonly var hit in CollectionsMarshal.AsSpan(distances))
        {
            if (!(hit.Distance < stepInput.SkinWidth)) continue;
            var found = -1;
            for (var j = swept - 1; j >= 0 && found < 0; j--)
                if (constraints[j].RigidBodyIndex == hit.RigidBodyIndex && constraints[j].ColliderKey == hit.ColliderKey) found = j;
            if (found >= 0)
            {
                var c = CreateConstraintFromHit(world, hit.RigidBodyIndex, hit.ColliderKey, hit.Position, hit.SurfaceNormal, hit.Distance, stepInput.SkinWidth);
                ResolveConstraintPenetration(ref c);
                constraints[found] = c;
            }
            else
                CreateConstraint(world, stepInput.Up, hit.RigidBodyIndex, hit.ColliderKey, hit.Position, hit.SurfaceNormal, hit.Distance,
                    stepInput.SkinWidth, maxSlopeCos, constraints);
        }
    }

    /// <summary>
    /// Records each trigger collider the sweep passed through before its nearest solid hit (all of them when it hit
    /// nothing solid), once per collider.
    /// </summary>
    public static void UpdateTriggersSeen(in StepInput stepInput, List<ColliderCastHit> triggerHits, List<StatefulTriggerEvent> triggers, float maxFraction)
    {
        var world = stepInput.World.CollisionWorld;
        foreach (ref readonly var hit in CollectionsMarshal.AsSpan(triggerHits))
        {
            if (!(hit.Fraction <= maxFraction)) continue;
            var seen = false;
            foreach (ref readonly var t in CollectionsMarshal.AsSpan(triggers))
                if (t.EntityB == hit.Entity && t.ColliderKeyB == hit.ColliderKey)
                {
                    seen = true;
                    break;
                }
            if (seen) continue;
            triggers.Add(new StatefulTriggerEvent
            {
                EntityA = world.GetEntity(stepInput.RigidBodyIndex),
                EntityB = hit.Entity,
                BodyIndexA = stepInput.RigidBodyIndex,
                BodyIndexB = hit.RigidBodyIndex,
                ColliderKeyA = ColliderKey.Empty,
                ColliderKeyB = hit.ColliderKey,
                State = StatefulEventState.Undefined,
            });
        }
    }
}
