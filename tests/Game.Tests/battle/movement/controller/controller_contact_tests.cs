/*
 * Runs units into crates, kinematic blocks, walls and triggers, and reads back what the controller
 * did to those bodies and what it reported. Tests build a world, let the unit settle for two steps
 * where they need ground contact, then set its input and step. Event buffers belong to the unit
 * and describe the latest step, so tests that follow events over time read them after each step.
 * The last two tests cover the speed taken from role_state_component and a jump refused on a steep
 * ramp.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using Game.battle.movement;
using Game.core;

namespace Game.Tests.battle.movement.controller;

/// <summary>What the controller does to and reports of the bodies it meets: pushes, collision and trigger events, speed from the unit.</summary>
public sealed class controller_contact_tests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_into_a_crate_pushes_it_ahead_unless_pushing_is_off(bool affects)
    {
        using var w = new controller_world();
        w.Ground();
        var crate = w.Crate(new float3(0, 0, 2), new float3(0.5f, 0.5f, 0.5f), mass: 20);
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 3, affects_bodies: affects);
        w.Step(2);
        w.Walk(unit, new float2(0, 1));

        var pushed = 0f;
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            // The highest speed over the run is kept, because the crate's speed at the last step
            // alone could miss a push that came earlier.
            pushed = math.max(pushed, w.EM.GetComponent<PhysicsVelocity>(crate).Linear.z);
        }

        if (affects) Assert.True(pushed > 0.2f, $"the crate moved at {pushed} at most");
        else Assert.True(pushed < 0.05f, $"the crate moved at {pushed}");
    }

    [Fact]
    public void A_kinematic_body_in_the_way_is_never_pushed()
    {
        using var w = new controller_world();
        w.Ground();
        var block = w.Platform(new float3(0, 1, 2), new float3(0.5f, 0.5f, 0.5f), float3.zero);
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 3);
        w.Step(2);
        w.Walk(unit, new float2(0, 1));

        w.Step(60);

        Assert.Equal(float3.zero, w.EM.GetComponent<PhysicsVelocity>(block).Linear);
        // The block's near face is at z = 1.5, so with a radius of 0.4 the feet must stop short of
        // z = 1.11, although 60 free steps would cover 3 m.
        Assert.True(w.Feet(unit).z < 2f - 0.5f - controller_world.radius + 0.01f);
    }

    [Fact]
    public void A_wall_walked_into_enters_stays_and_exits_in_the_units_own_collision_events()
    {
        using var w = new controller_world();
        var ground = w.Ground();
        var wall = w.Box(new float3(0, 1.5f, 2), new float3(3, 1.5f, 0.5f));
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 3, collisions: true);
        w.Step(2);
        // The ground counts as a collision too, so the later checks have to pick out the wall by
        // its entity.
        Assert.Contains(w.EM.GetBuffer<StatefulCollisionEvent>(unit).AsSpan().ToArray(), e => e.EntityB == ground);

        w.Walk(unit, new float2(0, 1));
        var states = new List<StatefulEventState>();
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            // A state is added only when it differs from the last one, so Enter followed by dozens
            // of Stay events shrinks to [Enter, Stay].
            foreach (var e in w.EM.GetBuffer<StatefulCollisionEvent>(unit).AsSpan())
                if (e.EntityB == wall && (states.Count == 0 || states[^1] != e.State)) states.Add(e.State);
        }
        // Thirty steps back at 3 m/s carry the unit about 1.5 m from the wall, well out of
        // contact, so after five more steps no event for it may be left in the buffer.
        w.Walk(unit, new float2(0, -1));
        w.Step(30);
        foreach (var e in w.EM.GetBuffer<StatefulCollisionEvent>(unit).AsSpan())
            if (e.EntityB == wall) states.Add(e.State);
        w.Step(5);

        Assert.Equal([StatefulEventState.Enter, StatefulEventState.Stay], states.Take(2));
        Assert.DoesNotContain(w.EM.GetBuffer<StatefulCollisionEvent>(unit).AsSpan().ToArray(), e => e.EntityB == wall);
    }

    [Fact]
    public void A_trigger_swept_through_is_reported_once_and_one_behind_a_wall_is_not()
    {
        using var w = new controller_world();
        w.Ground();
        // This trigger spans z = 1.2 to 1.8, in the unit's path. The wall's face at z = 3 stops
        // the feet near z = 2.6, and the second trigger begins at z = 4.7.
        var before = w.Trigger(new float3(0, 1, 1.5f), new float3(2, 1, 0.3f));
        w.Box(new float3(0, 1.5f, 3.5f), new float3(3, 1.5f, 0.5f));
        var behind = w.Trigger(new float3(0, 1, 5f), new float3(2, 1, 0.3f));
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 3, triggers: true);
        w.Step(2);
        w.Walk(unit, new float2(0, 1));

        var seen = new List<(Engine.Entities.Entity, StatefulEventState)>();
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            // Events of all steps are gathered without merging, so the single Enter checked below
            // also proves that it isn't raised again while the capsule is still crossing the slab.
            foreach (var e in w.EM.GetBuffer<StatefulTriggerEvent>(unit).AsSpan()) seen.Add((e.EntityB, e.State));
        }

        Assert.Contains((before, StatefulEventState.Enter), seen);
        Assert.Single(seen, s => s == (before, StatefulEventState.Enter));
        Assert.DoesNotContain(seen, s => s.Item1 == behind);
    }

    [Fact]
    public void The_unit_walks_at_its_current_speed_and_without_speed_still_falls()
    {
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(0, 1, 0), speed: 2);
        w.Walk(unit, new float2(0, 1));
        // Overrides the speed of 2 given at creation. The controller takes MovementSpeed from this
        // field when it steps, so a change made here counts from the next step.
        w.EM.GetComponentRef<role_state_component>(unit).translate_speed_actually = 0;

        w.Step(60);
        Assert.Equal(0f, w.Settings(unit).MovementSpeed);
        Assert.Equal(0f, w.Feet(unit).z, 3);
        Assert.InRange(w.Feet(unit).y, 0f, 0.12f);

        w.EM.GetComponentRef<role_state_component>(unit).translate_speed_actually = 4;
        w.Step(30);
        Assert.Equal(4f, w.Settings(unit).MovementSpeed);
        // 4 m/s for 30 steps of 1/60 s is 2 m, all of it covered after the speed came back.
        Assert.Equal(2f, w.Feet(unit).z, 1);
    }

    [Fact]
    public void A_jump_asked_for_while_sliding_is_dropped_and_gravity_still_acts()
    {
        using var w = new controller_world();
        w.Ramp(70, foot_z: -6);
        var a = math.radians(70);
        // A point 6 m up the ramp from its foot, lifted 3 cm: for 70° that is y ≈ 5.67 and z ≈
        // -3.95.
        var unit = w.Unit(new float3(0, 6 * MathF.Sin(a) + 0.03f, -6 + 6 * MathF.Cos(a)));
        w.Step(2);
        Assert.Equal(CharacterSupportState.Sliding, w.State(unit).SupportedState);
        // Read before the jump, to compare with the step after it. A jump that was let through
        // would turn this upward; a dropped one leaves gravity to make it more negative.
        var falling = w.State(unit).UnsupportedVelocity.y;

        w.Jump(unit);
        w.Step();

        var s = w.State(unit);
        Assert.False(s.IsJumping);
        // The request is cleared even though it was refused, so it can't fire later when the unit
        // reaches walkable ground.
        Assert.Equal(0, s.Input.Jumped);
        Assert.True(s.UnsupportedVelocity.y < falling);
    }
}
