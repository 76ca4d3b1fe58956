/*
 * Turns knock-back carriers into velocity changes on other bodies, once per fixed step. OnUpdate
 * hands the component lookups and a command buffer to hit_away_job, whose Execute walks the
 * carriers and picks the bodies each one names. For each body, affect computes the new velocity,
 * asking point for the destination of a throw and passing each linear result through limited
 * before storing it. Removal of explosion carriers is only recorded in the buffer and happens when
 * the end-of-step system plays it back. The job reaches back into the system for one thing, the
 * log flag shared by all its runs.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// Knock-back carriers write the velocities of the bodies they name just before the physics step: an explosion
/// pushes each body away from the carrier once (more for lighter bodies) and the carrier is then removed silently;
/// a throw-to-point carrier, every step it lives, sets the velocity that carries each body a share of the way to
/// its point and sends the body's navigation there. One job on one thread, since it writes other entities.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The physics step integrates the velocities written here.
[UpdateBefore(typeof(PhysicsSystemGroup))]
public sealed partial class create_pysics_hit_away_to_target_system : SystemBase
{
    /// <summary>Fastest a blow leaves a body, m/s: stacked blows or extreme content must not fling a body off the map.</summary>
    public const float max_speed = 100f;

    private EntityQuery _carriers = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;
    private ComponentLookup<LocalTransform> _transforms;
    private ComponentLookup<PhysicsMass> _masses;
    private ComponentLookup<PhysicsVelocity> _velocities;
    private ComponentLookup<navmesh_agent_component> _agents;
    /// <summary>
    /// 0 until the first over-limit blow, then 1 for the rest of this system's life, so stacked
    /// blows cannot flood the log.
    /// </summary>
    private int _logged_fast;

    protected override void OnCreate()
    {
        _carriers = GetEntityQuery(ComponentType.ReadOnly<physics_hit_away_config>(), ComponentType.ReadOnly<common_state_component>(),
            ComponentType.ReadOnly<targets_component>(), ComponentType.ReadOnly<LocalTransform>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _transforms = GetComponentLookup<LocalTransform>(isReadOnly: true);
        _masses = GetComponentLookup<PhysicsMass>(isReadOnly: true);
        // This lookup and the agent one are opened for writing; the job changes nothing else on
        // the bodies directly.
        _velocities = GetComponentLookup<PhysicsVelocity>();
        _agents = GetComponentLookup<navmesh_agent_component>();
        RequireForUpdate(_carriers);
    }

    protected override void OnUpdate()
    {
        Dependency = new hit_away_job
        {
            system = this,
            dt = Time.DeltaTime,
            end = _end.CreateCommandBuffer(),
            transforms = _transforms,
            masses = _masses,
            velocities = _velocities,
            agents = _agents,
        }.Schedule(_carriers, Dependency);
        // The end-of-step system plays the buffer back, so it must know this job and wait for it;
        // otherwise playback could run while carriers are still being recorded.
        _end.AddJobHandleForProducer(Dependency);
    }

    /// <summary>
    /// Called from the worker thread through the job's system reference, hence the atomic exchange:
    /// just the caller that finds 0 writes the message. The velocity logged is the one before
    /// limiting.
    /// </summary>
    private void log_fast(Entity body, float3 velocity)
    {
        if (Interlocked.Exchange(ref _logged_fast, 1) != 0) return;
        Log.Error($"knock-back: a blow would send {body} off at {velocity}; it leaves at {max_speed} m/s at most");
    }

    private struct hit_away_job : IJobChunk
    {
        public create_pysics_hit_away_to_target_system system;
        public float dt;
        public EntityCommandBuffer end;
        public ComponentLookup<LocalTransform> transforms;
        public ComponentLookup<PhysicsMass> masses;
        public ComponentLookup<PhysicsVelocity> velocities;
        public ComponentLookup<navmesh_agent_component> agents;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var configs = chunk.GetReadOnlySpan<physics_hit_away_config>();
            var states = chunk.GetReadOnlySpan<common_state_component>();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            for (var i = 0; i < entities.Length; i++)
            {
                var c = configs[i].physics_hit_away_component;
                // A target type other than these two moves no body, yet an explosion carrier is
                // still removed below.
                if (c.physics_hit_away_target_type == physics_hit_away_target_type.targets)
                    foreach (var t in chunk.GetBuffer<targets_component>(i).AsSpan()) affect(t.value, c, poses[i], states[i]);
                else if (c.physics_hit_away_target_type == physics_hit_away_target_type.source_creator) affect(states[i].source_creator, c, poses[i], states[i]);
                // Through the removal pipeline, so its effects and lines are let go; silently, so nothing spawns from it.
                if (c.physics_hit_away_type == physics_hit_away_type.explosion_custom)
                    end.AddComponent(entities[i], new destroy_component { source_creator = entities[i], system_destroy = true });
            }
        }

        /// <summary>
        /// Changes one body for one carrier. Several carriers can name the same body in a step:
        /// explosions add to the velocity found, while a throw overwrites it, so the result then
        /// depends on the order in which carriers are visited.
        /// </summary>
        private readonly void affect(Entity body, in physics_hit_away_component c, in LocalTransform carrier, in common_state_component cs)
        {
            // A body without a velocity or a transform is skipped. The mass look-up is not tested,
            // so a missing mass does not skip the body.
            if (!velocities.HasComponent(body)) return;
            ref var v = ref velocities.GetRefRW(body).ValueRW;
            if (!transforms.TryGetComponent(body, out var pose)) return;
            masses.TryGetComponent(body, out var mass);
            switch (c.physics_hit_away_type)
            {
                case physics_hit_away_type.explosion_custom:
                {
                    // The direction is normalised in three dimensions, but only x and z are used;
                    // the lift comes from up_weight alone. A body offset by (3, 4, 0) has n =
                    // (0.6, 0.8, 0), so with force 10 and inverse mass 0.5 (g = 5) it gains (3, 5
                    // * up_weight, 0). A body exactly at the carrier gets n = 0 and only the lift.
                    var n = math.normalizesafe(pose.Position - carrier.Position);
                    var g = c.force * mass.InverseMass;
                    v.Linear = limited(body, v.Linear + new float3(n.x * g, c.up_weight * g, n.z * g));
                    break;
                }
                case physics_hit_away_type.hit_to_point:
                {
                    var p = point(c.physics_hit_away_destination_pos_type, body, carrier, cs);
                    // Velocity times dt is the distance covered, so dividing by dt makes
                    // time_step_para the share of the remaining way covered in one step. With dt
                    // 0.02 and time_step_para 0.1, r is 5: a body 2 m away gets 10 m/s and moves
                    // 0.2 m. A zero dt gives zero velocity instead of a division by zero.
                    var r = dt == 0f ? 0f : c.time_step_para / dt;
                    // Centres of mass are compared, not origins: goal is where the body's centre
                    // would lie if the body stood at p with the carrier's rotation, and now is
                    // where it lies at present.
                    var goal = p + math.rotate(carrier.Rotation, mass.CenterOfMass);
                    var now = pose.Position + math.rotate(pose.Rotation, mass.CenterOfMass);
                    v.Linear = limited(body, (goal - now) * r);
                    // Spin is cleared for a throw; an explosion leaves the angular velocity as it
                    // was.
                    v.Angular = float3.zero;
                    if (agents.HasComponent(body))
                    {
                        // Both destinations get p itself, without the centre-of-mass shift,
                        // because navigation works with the body's origin and would otherwise keep
                        // its former goal.
                        ref var agent = ref agents.GetRefRW(body).ValueRW;
                        agent.destination_expect = p;
                        agent.destination_valid = p;
                    }
                    break;
                }
            }
        }

        private readonly float3 point(physics_hit_away_destination_pos_type type, Entity body, in LocalTransform carrier, in common_state_component cs)
        {
            // Only three types name an entity; the position types leave this at Null, and the
            // second switch answers them without a look-up. The target type names the body being
            // thrown, so its goal is its own position and only the difference between the two
            // rotated centres of mass is left to cover.
            var named = type switch
            {
                physics_hit_away_destination_pos_type.source => cs.source,
                physics_hit_away_destination_pos_type.source_creator => cs.source_creator,
                physics_hit_away_destination_pos_type.target => body,
                _ => Entity.Null,
            };
            return type switch
            {
                physics_hit_away_destination_pos_type.this_entity => carrier.Position,
                physics_hit_away_destination_pos_type.inherit_start_point => cs.inherit_position_info.start_point,
                physics_hit_away_destination_pos_type.inherit_end_point => cs.inherit_position_info.end_point,
                _ => transforms.TryGetComponent(named, out var lt) ? lt.Position : float3.zero,
            };
        }

        /// <summary>
        /// Caps the length and keeps the direction: 300 m/s along x is scaled by 100 / 300 to 100
        /// m/s.
        /// </summary>
        private readonly float3 limited(Entity body, float3 velocity)
        {
            // Comparing squares spares the root for ordinary blows. NaN fails the comparison and
            // so lands in the slow path too, where any square that is not finite, including one
            // that overflowed, yields zero velocity instead of reaching the physics step.
            var speed_sq = math.lengthsq(velocity);
            if (speed_sq <= max_speed * max_speed) return velocity;
            system.log_fast(body, velocity);
            return float.IsFinite(speed_sq) ? velocity * (max_speed / MathF.Sqrt(speed_sq)) : float3.zero;
        }
    }
}
