/*
 * Checks how a force field changes the velocity of bodies inside it. Most tests run the force
 * system without physics and write the trigger event into the field's buffer by hand, so after one
 * step the velocity is the field's effect alone. The last test adds the physics systems and real
 * colliders, so events, gravity and movement come from the simulation.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.movement.scripted;

/// <summary>Force fields lifting and pulling the bodies of other alliances that stay inside them.</summary>
public sealed class volume_force_tests
{
    private const float dt = 0.02f;

    /// <summary>
    /// The force system is always present; extra systems are appended for tests that need them.
    /// </summary>
    private sealed class field_world(params Type[] more) : lifecycle_world("force field test", dt, [typeof(volume_force_system), .. more])
    {
        /// <summary>
        /// The field has no collider, so its event buffer stays empty unless a test fills it or
        /// adds a trigger shape.
        /// </summary>
        public Entity Field(float3 at, float force, float radius, int alliance)
        {
            var e = EM.CreateEntity();
            EM.AddComponent(e, LocalTransform.FromPosition(at));
            EM.AddComponent(e, new team_info { alliance_id = alliance });
            EM.AddComponent(e, new volume_force { force = force, radius = radius });
            EM.AddBuffer<StatefulTriggerEvent>(e);
            return e;
        }

        /// <summary>
        /// The body starts at rest, so its velocity after one step is exactly the change made in
        /// that step.
        /// </summary>
        public Entity Body(float3 at, int alliance)
        {
            var e = EM.CreateEntity();
            EM.AddComponent(e, LocalTransform.FromPosition(at));
            EM.AddComponent(e, new team_info { alliance_id = alliance });
            EM.AddComponent(e, new PhysicsVelocity());
            EM.AddComponent(e, new PhysicsMass { InverseMass = 1 });
            return e;
        }

        /// <summary>The event the physics layer would leave in the field's buffer for <paramref name="body"/>.</summary>
        public void Inside(Entity field, Entity body, StatefulEventState state) =>
            EM.GetBuffer<StatefulTriggerEvent>(field).Add(new StatefulTriggerEvent { EntityA = body, EntityB = field, State = state });
    }

    /// <summary>
    /// The upward speed gained per step is 9.81 × 1.25 × 0.02 = 0.24525 m/s, a quarter more than
    /// gravity of 9.81 takes away.
    /// </summary>
    private const float lift = 9.81f * 1.25f * dt;

    /// <summary>
    /// The pull fades linearly to nothing at the rim: 1 - 2 / 8 = 0.75 at 2 m and 0 at 8 m. The
    /// lift depends on neither distance nor force.
    /// </summary>
    public static TheoryData<string, float3, float, int, StatefulEventState, float3> Cases => new()
    {
        // Field at the origin, radius 8: force 3 at 2 m pulls 2 × 0.02 × 0.75 × 3 = 0.09 toward the centre.
        { "an enemy half way in is pulled and lifted", new float3(2, 0, 0), 3, 2, StatefulEventState.Stay, new float3(-0.09f, lift, 0) },
        { "at the radius only lifted", new float3(8, 0, 0), 3, 2, StatefulEventState.Stay, new float3(0, lift, 0) },
        { "a field without force still lifts", new float3(2, 0, 0), 0, 2, StatefulEventState.Stay, new float3(0, lift, 0) },
        { "a negative force pushes away", new float3(2, 0, 0), -3, 2, StatefulEventState.Stay, new float3(0.09f, lift, 0) },
        { "a friend is left alone", new float3(2, 0, 0), 3, 1, StatefulEventState.Stay, float3.zero },
        { "not in the step it enters", new float3(2, 0, 0), 3, 2, StatefulEventState.Enter, float3.zero },
        { "nor in the step it leaves", new float3(2, 0, 0), 3, 2, StatefulEventState.Exit, float3.zero },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_field_changes_the_velocity_of_enemies_staying_inside_it(string name, float3 at, float force, int alliance, StatefulEventState state,
        float3 expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var w = new field_world();
        var field = w.Field(float3.zero, force, radius: 8, alliance: 1);
        var body = w.Body(at, alliance);
        w.Inside(field, body, state);

        w.Step();

        Assert.True(math.distance(expected, w.EM.GetComponent<PhysicsVelocity>(body).Linear) < 1e-5f, $"{w.EM.GetComponent<PhysicsVelocity>(body).Linear}");
    }

    [Fact]
    public void Another_trigger_volume_inside_a_field_is_never_pushed()
    {
        using var w = new field_world();
        var field = w.Field(float3.zero, 3, 8, alliance: 1);
        var other = w.Field(new float3(2, 0, 0), 3, 8, alliance: 2);
        // With velocity, mass, another alliance and a Stay event, this entity meets every
        // condition for a push except that it is a trigger volume itself.
        w.EM.AddComponent(other, new PhysicsVelocity());
        w.EM.AddComponent(other, new PhysicsMass { InverseMass = 1 });
        w.Inside(field, other, StatefulEventState.Stay);

        w.Step();

        Assert.Equal(float3.zero, w.EM.GetComponent<PhysicsVelocity>(other).Linear);
    }

    [Fact]
    public void An_enemy_body_dropped_into_a_field_floats_up_through_the_physics_step()
    {
        using var w = new field_world([.. PhysicsSystems.Types]);
        // Zero force leaves only the lift, so the body is not drawn toward the centre while it
        // rises.
        var field = w.Field(float3.zero, 0, 8, alliance: 1);
        var trigger = PhysicsCollider.Create(Collider.CreateSphere(float3.zero, 6, material: Material.Trigger));
        w.EM.AddComponent(field, trigger);
        var body = w.Body(new float3(1, 0, 0), alliance: 2);
        var ball = PhysicsCollider.Create(Collider.CreateSphere(float3.zero, 0.5f));
        w.EM.AddComponent(body, ball);
        // Replaces the placeholder mass from Body with one derived from the ball's shape.
        w.EM.SetComponent(body, PhysicsMass.CreateDynamic(ball.Value!.MassProperties, 1));
        try
        {
            // Sixty steps are 1.2 s. A net 2.45 m/s² upward would give about 1.8 m, so 0.3 m
            // leaves room for steps without lift, such as the one in which the body enters.
            w.Step(60);

            Assert.True(w.EM.GetComponent<LocalTransform>(body).Position.y > 0.3f, $"{w.EM.GetComponent<LocalTransform>(body).Position}");
        }
        finally
        {
            // The test created these colliders and has to release them, even when the assert above
            // throws.
            ColliderRegistry.Release(trigger);
            ColliderRegistry.Release(ball);
        }
    }
}
