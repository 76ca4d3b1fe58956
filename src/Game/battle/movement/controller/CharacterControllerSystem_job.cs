using System.Runtime.InteropServices;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;

namespace Game.battle.movement;

public sealed partial class CharacterControllerSystem
{
    /// <summary>
    /// One controller unit per iteration; writes only the unit's own components and its chunk's push queue, and
    /// reads the collision world nobody writes meanwhile.
    /// </summary>
    private struct CharacterControllerJob : IJobChunk
    {
        public PhysicsWorld world;
        public float dt;
        public List<DeferredCharacterImpulse>[] impulses;
        public WorkerLocal<controller_scratch> scratch;
        public controller_faults faults;

        private static readonly float3 forward = new(0f, 0f, 1f);

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            // A step without time moves nothing: the probe would divide by it.
            if (!(dt > 0f)) return;
            var queue = impulses[chunk.ChunkIndexInQuery];
            var entities = chunk.GetEntities();
            var settings = chunk.GetReadOnlySpan<CharacterController>();
            var states = chunk.GetSpan<CharacterControllerInternal>();
            var poses = chunk.GetSpan<LocalTransform>();
            var colliders = chunk.GetReadOnlySpan<PhysicsCollider>();
            var has_collisions = chunk.Has<StatefulCollisionEvent>();
            var has_triggers = chunk.Has<StatefulTriggerEvent>();
            var s = scratch.Current;
            for (var i = 0; i < entities.Length; i++)
            {
                // A unit without a usable collider, or one that meets nothing, is not moved at all this step.
                if (colliders[i].Value is not { IsValid: true, IsConvex: true } collider || collider.Filter.IsEmpty) continue;
                var collisions = has_collisions && settings[i].RaiseCollisionEvents != 0 ? chunk.GetBuffer<StatefulCollisionEvent>(i) : default;
                var triggers = has_triggers && settings[i].RaiseTriggerEvents != 0 ? chunk.GetBuffer<StatefulTriggerEvent>(i) : default;
                step(entities[i], settings[i], ref states[i], ref poses[i], collider, queue, s, collisions, triggers);
            }
        }

        private readonly void step(Entity e, in CharacterController cc, ref CharacterControllerInternal ci, ref LocalTransform lt, Collider collider,
            List<DeferredCharacterImpulse> queue, controller_scratch s, DynamicBuffer<StatefulCollisionEvent> collision_buffer,
            DynamicBuffer<StatefulTriggerEvent> trigger_buffer)
        {
            if (!PhysicsMath.IsFinite(lt.Position) || !math.all(math.isfinite(lt.Rotation.value)))
            {
                faults.bad_pose(e, lt.Position);
                return;
            }
            if (!PhysicsMath.IsFinite(cc.Gravity) || !float.IsFinite(cc.MovementSpeed))
            {
                faults.bad_settings(e, cc.Gravity, cc.MovementSpeed);
                return;
            }
            if (!PhysicsMath.IsFinite(ci.UnsupportedVelocity))
            {
                faults.bad_velocity(e, ci.UnsupportedVelocity);
                ci.UnsupportedVelocity = float3.zero;
            }
            if (!math.all(math.isfinite(ci.Input.Movement)))
            {
                faults.bad_input(e, ci.Input.Movement);
                ci.Input.Movement = float2.zero;
            }

            var g2 = math.lengthsq(cc.Gravity);
            var up = g2 > 0f ? -cc.Gravity / MathF.Sqrt(g2) : new float3(0f, 1f, 0f);
            var input = new Util.StepInput
            {
                World = world,
                DeltaTime = dt,
                Gravity = cc.Gravity,
                Up = up,
                MaxIterations = cc.MaxIterations,
                Tau = k_DefaultTau,
                Damping = k_DefaultDamping,
                SkinWidth = cc.SkinWidth,
                ContactTolerance = cc.ContactTolerance,
                MaxSlope = cc.MaxSlope,
                RigidBodyIndex = world.CollisionWorld.GetRigidBodyIndex(ci.Entity),
                CurrentVelocity = ci.Velocity.Linear,
                MaxMovementSpeed = cc.MaxMovementSpeed,
            };
            var rotation = lt.Rotation;
            var position = lt.Position;
            var collisions = collision_buffer.IsCreated ? s.collisions : null;
            var triggers = trigger_buffer.IsCreated ? s.triggers : null;
            collisions?.Clear();
            triggers?.Clear();

            var probed = Util.CheckSupport(world, collider, input, rotation, position, s, collisions, out var surface_normal, out var surface_velocity);
            var desired = desired_velocity(ref ci, cc, dt, probed, rotation, up, surface_velocity, out var state);
            ci.SupportedState = state;
            var velocity = state == CharacterSupportState.Supported
                ? along_surface(desired, rotation, up, surface_normal, surface_velocity)
                : desired;

            Util.CollideAndIntegrate(input, cc.CharacterMass, cc.AffectsPhysicsBodies != 0, collider, rotation, ref position, ref velocity, queue, s,
                collisions, triggers);
            if (!PhysicsMath.IsFinite(position) || !PhysicsMath.IsFinite(velocity))
            {
                faults.bad_velocity(e, velocity);
                ci.UnsupportedVelocity = float3.zero;
                ci.Velocity.Linear = float3.zero;
                return;
            }
            report_deep_penetration(e, input, s);

            if (collisions is not null) merge(collision_buffer, collisions, s.previous_collisions);
            if (triggers is not null) merge(trigger_buffer, triggers, s.previous_triggers);
            ci.Velocity.Linear = velocity;
            lt.Position = position;
        }

        /// <summary>
        /// Input to the velocity wanted this step: any movement walks at full speed along the input's direction in
        /// the unit's frame; a jump leaves the ground with what the ground was doing; off the ground gravity builds
        /// up. The input's jump request is used up whether granted or not.
        /// </summary>
        private static float3 desired_velocity(ref CharacterControllerInternal ci, in CharacterController cc, float dt, CharacterSupportState probed,
            quaternion rotation, float3 up, float3 surface_velocity, out CharacterSupportState state)
        {
            state = probed;
            if (probed == CharacterSupportState.Supported)
            {
                ci.IsJumping = false;
                ci.UnsupportedVelocity = float3.zero;
            }
            var m = ci.Input.Movement;
            var jumped = ci.Input.Jumped;
            ci.Input.Jumped = 0;
            var dir = float3.zero;
            if (MathF.Abs(m.x) > float.Epsilon || MathF.Abs(m.y) > float.Epsilon)
            {
                var right = math.cross(up, forward);
                dir = math.normalizesafe(math.rotate(rotation, forward * m.y + right * m.x));
            }
            var walk = dir * cc.MovementSpeed;
            if (jumped != 0 && probed == CharacterSupportState.Supported)
            {
                state = CharacterSupportState.Unsupported;
                ci.IsJumping = true;
                ci.UnsupportedVelocity = surface_velocity + up * cc.JumpUpwardsSpeed;
                return walk + ci.UnsupportedVelocity;
            }
            if (probed == CharacterSupportState.Supported) return walk;
            ci.UnsupportedVelocity += cc.Gravity * dt;
            return walk + ci.UnsupportedVelocity;
        }

        /// <summary>
        /// The wanted velocity carried into the plane of the ground at its full length (on level ground: its
        /// horizontal direction kept, its vertical part dropped), plus the velocity of what the unit stands on.
        /// </summary>
        public static float3 along_surface(float3 desired, quaternion rotation, float3 up, float3 normal, float3 surface_velocity)
        {
            var f = math.rotate(rotation, forward);
            var b0 = math.normalizesafe(math.cross(f, up));
            var t = math.normalizesafe(math.cross(b0, normal));
            var b = math.normalizesafe(math.cross(t, normal));
            var fwd = math.dot(desired, f);
            var side = math.dot(desired, math.cross(f, up));
            var s = math.normalizesafe(new float3(-side, -fwd, 0f)) * math.length(desired);
            return b * s.x + t * s.y + normal * s.z + surface_velocity;
        }

        /// <summary>
        /// Tells (once) of a unit found deeper inside a fixed body than its probe reaches: it started inside a wall or
        /// was put there. Moving bodies pressed into it by a crowd are ordinary and pushed out without a word.
        /// </summary>
        private readonly void report_deep_penetration(Entity e, in Util.StepInput input, controller_scratch s)
        {
            foreach (ref readonly var hit in CollectionsMarshal.AsSpan(s.distance_hits))
                if (hit.Distance < -input.ContactTolerance && hit.RigidBodyIndex >= world.NumDynamicBodies)
                {
                    faults.inside(e, -hit.Distance);
                    return;
                }
        }

        /// <summary>
        /// The buffer's events that were still touching last step against this step's: new pairs enter, pairs in
        /// both stay, pairs gone exit once; sorted by pair.
        /// </summary>
        private static void merge<T>(DynamicBuffer<T> buffer, List<T> current, List<T> previous) where T : unmanaged, IStatefulSimulationEvent<T>
        {
            previous.Clear();
            foreach (ref readonly var e in buffer.AsSpan())
                if (e.State != StatefulEventState.Exit) previous.Add(e);
            CollectionsMarshal.AsSpan(previous).Sort();
            var now = CollectionsMarshal.AsSpan(current);
            now.Sort();
            var kept = 0;
            for (var i = 0; i < now.Length; i++)
                if (kept == 0 || now[kept - 1].CompareTo(now[i]) != 0) now[kept++] = now[i];
            buffer.ResizeUninitialized(previous.Count + kept);
            buffer.ResizeUninitialized(StatefulEventTracker<T>.Merge(CollectionsMarshal.AsSpan(previous), now[..kept], buffer.AsSpan()));
        }
    }
}
