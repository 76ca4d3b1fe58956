/*
 * Checks the velocities that knock-back carriers and spin components give to bodies. Each test
 * builds its own knock_world, so it can choose the step time, then adds bodies and carriers or
 * spins, steps, and compares PhysicsVelocity with a value worked out by hand. As nothing turns
 * velocity into motion, a body stays where it was put and a test that needs it elsewhere moves it
 * itself. Explosions add to the velocity and use up their carrier, while throws to a point and
 * spins set it anew in every step.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.movement.forced;

/// <summary>Knock-back carriers and spun bodies: the velocities written before the physics step (no physics runs here).</summary>
public sealed class knock_back_tests
{
    private sealed class knock_world(float dt = 0.02f)
        : lifecycle_world("knock-back test", dt, [typeof(create_pysics_hit_away_to_target_system), typeof(physic_rotate_system)])
    {
        /// <summary>
        /// A mass of zero gives an inverse mass of zero, which stands for an infinitely heavy body.
        /// The angular velocity starts at (1, 2, 3) so that a test can tell whether a system left
        /// it, cleared it or replaced it.
        /// </summary>
        public Entity Body(float3 position, float mass, float3 center_of_mass = default, float3 velocity = default)
        {
            var e = EM.CreateEntity();
            EM.AddComponent(e, LocalTransform.FromPosition(position));
            EM.AddComponent(e, new PhysicsVelocity(velocity, new float3(1, 2, 3)));
            EM.AddComponent(e, new PhysicsMass { InverseMass = mass > 0 ? 1 / mass : 0, CenterOfMass = center_of_mass, InertiaOrientation = quaternion.identity });
            EM.AddComponent(e, new navmesh_agent_component());
            return e;
        }

        /// <summary>
        /// The creator is also the source. Targets keep the order given and may include the creator
        /// itself.
        /// </summary>
        public Entity Carrier(float3 position, physics_hit_away_component c, Entity creator = default, params Entity[] targets)
        {
            var e = EM.CreateEntity();
            EM.AddComponent(e, LocalTransform.FromPosition(position));
            EM.AddComponent(e, new common_state_component { source_creator = creator, source = creator });
            EM.AddComponent(e, new physics_hit_away_config { physics_hit_away_component = c });
            var buffer = EM.AddBuffer<targets_component>(e);
            foreach (var t in targets) buffer.Add(new targets_component { value = t });
            return e;
        }

        public PhysicsVelocity Velocity(Entity e) => EM.GetComponent<PhysicsVelocity>(e);
    }

    private static physics_hit_away_component Blow(float force, float up) => new() { physics_hit_away_type = physics_hit_away_type.explosion_custom, force = force, up_weight = up };

    /// <summary>
    /// In the first row the direction is (3, 0, 4) / 5, which times 5 m/s gives (3, 0, 4) again. On
    /// top of the carrier there is no direction to normalise, so just the upward part remains.
    /// </summary>
    public static TheoryData<string, float3, float, float3> Blows => new()
    {
        // Body 5 m off (3, 4) on the ground, 2 kg: force 10 is 5 m/s, up weight 0.5 adds 2.5 m/s upward.
        { "away from the carrier, lighter bodies more", new float3(3, 0, 4), 2, new float3(3, 2.5f, 4) },
        { "on top of the carrier only upward", float3.zero, 2, new float3(0, 2.5f, 0) },
        { "an infinitely heavy body not at all", new float3(3, 0, 4), 0, float3.zero },
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void An_explosion_adds_its_blow_to_each_target_once_and_the_carrier_is_removed_silently(string name, float3 at, float mass, float3 added)
    {
        _ = name;
        using var w = new knock_world();
        // The body already moves at (1, 0, 0), so a blow that replaced the velocity instead of
        // adding to it would fail.
        var body = w.Body(at, mass, velocity: new float3(1, 0, 0));
        var carrier = w.Carrier(float3.zero, Blow(10, 0.5f), targets: body);

        w.Step();

        var v = w.Velocity(body);
        Assert.True(math.distance(new float3(1, 0, 0) + added, v.Linear) < 1e-4f, $"{v.Linear}");
        Assert.Equal(new float3(1, 2, 3), v.Angular);
        Assert.True(w.EM.GetComponent<destroy_component>(carrier).system_destroy);
    }

    /// <summary>
    /// The creator is also in the target list, yet must be hit just once: force 2 on 1 kg gives 2
    /// m/s, and a second hit would make it 4. The other listed body would get (0, 0, −2) if the
    /// list were used.
    /// </summary>
    [Fact]
    public void A_carrier_aimed_at_its_creator_moves_only_the_creator_once_a_step()
    {
        using var w = new knock_world();
        var creator = w.Body(new float3(0, 0, 1), 1);
        var listed = w.Body(new float3(0, 0, -1), 1);
        w.Carrier(float3.zero, Blow(2, 0) with { physics_hit_away_target_type = physics_hit_away_target_type.source_creator }, creator, listed, creator);

        w.Step();

        Assert.Equal(new float3(0, 0, 2), w.Velocity(creator).Linear);
        Assert.Equal(float3.zero, w.Velocity(listed).Linear);
    }

    [Fact]
    public void A_throw_to_a_point_sets_the_velocity_that_covers_its_share_of_the_way_every_step_the_carrier_lives()
    {
        using var w = new knock_world();
        // The values are picked to show what must not count: dividing by the mass of 3 would lower
        // the 50 m/s, measuring from the raised centre of mass would add a downward part, and
        // adding to the old velocity would leave the sevens in.
        var body = w.Body(float3.zero, 3, center_of_mass: new float3(0, 0.5f, 0), velocity: new float3(7, 7, 7));
        var throw_ = new physics_hit_away_component { physics_hit_away_type = physics_hit_away_type.hit_to_point, time_step_para = 0.5f };
        var carrier = w.Carrier(new float3(2, 0, 0), throw_, targets: body);

        w.Step();
        // Half the way in one step of 0.02 s: (2, 0, 0) × 0.5 / 0.02.
        Assert.Equal(new float3(50, 0, 0), w.Velocity(body).Linear);
        Assert.Equal(float3.zero, w.Velocity(body).Angular);
        Assert.Equal(new float3(2, 0, 0), w.EM.GetComponent<navmesh_agent_component>(body).destination_valid);
        Assert.False(w.EM.HasComponent<destroy_component>(carrier));

        // The body is moved by hand to half way. The surviving carrier works from the new
        // position: 1 m × 0.5 / 0.02 s = 25 m/s.
        w.EM.SetComponent(body, LocalTransform.FromPosition(new float3(1, 0, 0)));
        w.Step();
        Assert.Equal(new float3(25, 0, 0), w.Velocity(body).Linear);
    }

    /// <summary>
    /// The throw divides the way by the step time, so a step of zero needs its own answer: a
    /// velocity of zero instead of an infinite one, and not the old one kept.
    /// </summary>
    [Fact]
    public void A_throw_in_a_step_without_time_stops_the_body()
    {
        using var w = new knock_world(dt: 0);
        var body = w.Body(float3.zero, 3, velocity: new float3(7, 7, 7));
        w.Carrier(new float3(2, 0, 0), new physics_hit_away_component { physics_hit_away_type = physics_hit_away_type.hit_to_point, time_step_para = 0.5f },
            targets: body);

        w.Step();

        Assert.Equal(float3.zero, w.Velocity(body).Linear);
    }

    [Fact]
    public void Blows_that_would_fling_a_body_away_leave_it_at_the_speed_limit_and_are_told_once()
    {
        // The sink is attached before the world is made and, being declared first, is disposed
        // after it, so it hears the world's whole life.
        using var log = MemoryLogSink.Attach();
        using var w = new knock_world();
        var body = w.Body(new float3(1, 0, 0), 0.001f);
        // Each blow alone is worth 1000 / 0.001 = 1,000,000 m/s. Three of them check that the
        // limit holds for the sum and that the error is not repeated for each carrier.
        for (var i = 0; i < 3; i++) w.Carrier(float3.zero, Blow(1000, 0), targets: body);

        w.Step();

        Assert.Equal(create_pysics_hit_away_to_target_system.max_speed, math.length(w.Velocity(body).Linear), 2);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("knock-back: a blow would send", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a duration of 2 s the times fall in the first, second and third turn. They lie half a
    /// second past each switch, so the result does not hang on which spin holds at exactly 2 s or 4
    /// s.
    /// </summary>
    public static TheoryData<float, float3> Turns => new()
    {
        { 0.5f, new float3(1, 0, 0) },
        { 2.5f, new float3(0, 2, 0) },
        { 4.5f, new float3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Two_spins_take_turns_every_duration_starting_with_the_first_and_win_over_a_constant_spin(float seconds, float3 expected)
    {
        using var w = new knock_world(dt: 0.5f);
        var body = w.Body(float3.zero, 1);
        // The constant spin is on the same body and must lose; were it applied last, the result
        // would be (9, 9, 9).
        w.EM.AddComponent(body, new physic_rotate { angular = new float3(9, 9, 9) });
        w.EM.AddComponent(body, new physic_rotate_tween { angular1 = new float3(1, 0, 0), angular2 = new float3(0, 2, 0), duration = 2 });

        // The times are whole multiples of the step, giving 1, 5 and 9 steps.
        w.Step((int)(seconds / 0.5f));

        Assert.Equal(expected, w.Velocity(body).Angular);
        Assert.Equal(float3.zero, w.Velocity(body).Linear);
    }

    [Fact]
    public void A_constant_spin_is_held_and_turns_of_no_duration_hold_the_second()
    {
        using var w = new knock_world();
        var spun = w.Body(float3.zero, 1);
        w.EM.AddComponent(spun, new physic_rotate { angular = new float3(0, 3, 0) });
        var stuck = w.Body(float3.zero, 1);
        // The duration is left at zero, where there is no turn to count; the second spin has to
        // hold, with no division by zero getting into the velocity.
        w.EM.AddComponent(stuck, new physic_rotate_tween { angular1 = new float3(1, 0, 0), angular2 = new float3(0, 2, 0) });

        w.Step(3);

        Assert.Equal(new float3(0, 3, 0), w.Velocity(spun).Angular);
        Assert.Equal(new float3(0, 2, 0), w.Velocity(stuck).Angular);
    }
}
