/*
 * Checks systems that move things without path finding, each in a world that runs only the five
 * systems listed in motion_world. A test creates entities with the components a system reads,
 * steps the world with a chosen step length, and compares the resulting pose or velocity with
 * values worked out by hand. Two tween tests call tween_position.advance directly, because the
 * timer and direction it leaves behind matter as well as the point it returns.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.movement;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.movement.scripted;

/// <summary>Teleporters, constant drift, position tweens and wheels: scripted motion of scene objects and units.</summary>
public sealed class scripted_motion_tests
{
    private sealed class motion_world(float dt) : lifecycle_world("scripted motion test", dt,
        [typeof(teleport_system), typeof(translating_system), typeof(rotation_system), typeof(tween_position_system), typeof(wheel_simulate_system)]);

    [Fact]
    public void A_teleporter_pins_what_it_lists_to_its_destination_keeping_each_ones_scale_and_skips_what_has_no_pose()
    {
        using var w = new motion_world(0.02f);
        var facing = quaternion.RotateY(math.radians(90));
        var a = w.EM.CreateEntity();
        w.EM.AddComponent(a, LocalTransform.FromPositionRotationScale(new float3(1, 0, 0), quaternion.identity, 2));
        var b = w.EM.CreateEntity();
        w.EM.AddComponent(b, LocalTransform.FromPosition(new float3(0, 0, 5)));
        var no_pose = w.EM.CreateEntity();
        var teleporter = w.EM.CreateEntity();
        w.EM.AddComponent(teleporter, new teleport_component { target_position = new float3(10, 2, 10), target_rotatition = facing });
        var listed = w.EM.AddBuffer<targets_component>(teleporter);
        // The entity without a pose sits between the other two, so b reaches the target only if
        // skipping it does not end the walk through the list.
        foreach (var e in new[] { a, no_pose, b }) listed.Add(new targets_component { value = e });

        w.Step();
        // Moving b back between the steps shows that the teleporter acts again in each step and
        // not just once.
        w.EM.SetComponent(b, LocalTransform.FromPosition(new float3(0, 0, 5)));
        w.Step();

        foreach (var (e, scale) in new[] { (a, 2f), (b, 1f) })
        {
            var t = w.EM.GetComponent<LocalTransform>(e);
            Assert.Equal(new float3(10, 2, 10), t.Position);
            Assert.Equal(facing, t.Rotation);
            Assert.Equal(scale, t.Scale);
        }
        Assert.False(w.EM.HasComponent<LocalTransform>(no_pose));
    }

    [Theory]
    [InlineData(1f / 60f, 0.05f)]
    [InlineData(0f, 0f)]
    public void A_drifting_entity_moves_along_its_own_axes_at_its_speed_whatever_its_scale_and_not_while_frozen(float entity_dt, float moved)
    {
        using var w = new motion_world(1f / 60f);
        var e = w.EM.CreateEntity();
        // Turned by 90 degrees, the local +z speed points along world +x. The scale of 0.5 must
        // not halve the distance.
        w.EM.AddComponent(e, LocalTransform.FromPositionRotationScale(float3.zero, quaternion.RotateY(math.radians(90)), 0.5f));
        w.EM.AddComponent(e, new translating_component { local_speed = new float3(0, 0, 3) });
        w.EM.AddComponent(e, new common_state_component { delta_time = entity_dt });

        w.Step();

        var p = w.EM.GetComponent<LocalTransform>(e).Position;
        Assert.Equal(moved, p.x, 5);
        Assert.Equal(0f, p.z, 5);
    }

    [Fact]
    public void A_tween_pauses_at_its_start_runs_its_legs_and_turns_at_once_at_the_far_end()
    {
        using var w = new motion_world(0.5f);
        var e = w.EM.CreateEntity();
        w.EM.AddComponent(e, LocalTransform.FromPosition(new float3(7, 7, 7)));
        // At 0.5 s a step, the delay of 1 s takes two steps and each leg of 2 s takes four, moving
        // 1 m per step. The entity starts at 7, off the tween's line, so the pause can be seen to
        // leave its position alone.
        w.EM.AddComponent(e, new tween_position { from = float3.zero, to = new float3(4, 0, 0), duration = 2, delay = 1 });

        var xs = new List<float>();
        for (var i = 0; i < 14; i++)
        {
            w.Step();
            xs.Add(w.EM.GetComponent<LocalTransform>(e).Position.x);
        }

        // Two steps of pause (left where it was), then shares 0.25 … 1, back to 0, two steps of pause again.
        Assert.Equal([7, 7, 1, 2, 3, 4, 3, 2, 1, 0, 0, 0, 1, 2], xs);
    }

    [Fact]
    public void A_tween_overshooting_its_leg_turns_from_where_its_timer_ran_to()
    {
        var t = new tween_position { to = new float3(2, 0, 0), duration = 2, timer = 1.9f };

        // The timer goes from 1.9 to 2.1, past the duration of 2. The point is held at the far
        // end, but the timer keeps the excess.
        Assert.True(t.advance(0.2f, out var goal));
        Assert.Equal(2.1f, t.timer, 5);
        Assert.True(t.yoyo);
        Assert.Equal(new float3(2, 0, 0), goal);
        // Going back from 2.1 by 0.2 gives 1.9, and 1.9 / 2 of the 2 m leg is x = 1.9. Had the
        // timer been cut to 2, it would be 1.8.
        t.advance(0.2f, out goal);
        Assert.Equal(1.9f, goal.x, 4);
    }

    [Fact]
    public void A_tween_authored_at_its_far_end_moving_back_starts_one_step_short_of_it()
    {
        var t = new tween_position { to = new float3(2, 0, 0), duration = 2, timer = 2, yoyo = true };

        // Moving back, the timer drops from 2 to 1.5 before the point is taken, so the first goal
        // is 1.5 / 2 of the way along 2 m.
        t.advance(0.5f, out var goal);

        Assert.Equal(1.5f, goal.x, 5);
    }

    [Theory]
    [InlineData(0.02f, 25f)]
    [InlineData(0f, 7f)]
    public void A_physics_tween_sets_the_velocity_that_reaches_the_point_this_step_and_leaves_it_in_a_step_without_time(float dt, float expected_x)
    {
        using var w = new motion_world(dt);
        var e = w.EM.CreateEntity();
        w.EM.AddComponent(e, LocalTransform.FromPosition(float3.zero));
        w.EM.AddComponent(e, new PhysicsVelocity(new float3(7, 0, 0), float3.zero));
        // From 0 to 25 over 1 s: the first step's point is 0.5 along.
        w.EM.AddComponent(e, new tween_position_physics { to = new float3(25, 0, 0), duration = 1 });

        w.Step();

        Assert.Equal(expected_x, w.EM.GetComponent<PhysicsVelocity>(e).Linear.x, 3);
    }

    /// <summary>
    /// The expected value is a rotation vector, axis times angle in radians. With rotate_speed 10,
    /// a step of 0.5 m gives 5 rad and a yaw of 0.1 rad gives 1 rad, both in the negative sense
    /// about the wheel's axis.
    /// </summary>
    public static TheoryData<string, float, float, rotate_around, float3> Wheels => new()
    {
        { "a step of 0.5 m", 0.5f, 0, rotate_around.x, new float3(1, 0, 0) * -5 },
        { "a turn in place by 0.1 rad", 0, 0.1f, rotate_around.z, new float3(0, 0, 1) * -1 },
        { "no motion", 0, 0, rotate_around.y, float3.zero },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void A_wheel_turns_about_its_own_axis_by_the_units_step_distance_and_yaw_change(string name, float moved, float yawed, rotate_around axis,
        float3 expected_rotation_vector)
    {
        _ = name;
        using var w = new motion_world(1f / 60f);
        var wheel = w.EM.CreateEntity();
        w.EM.AddComponent(wheel, LocalTransform.FromPosition(new float3(0.5f, 0.3f, 1)));
        var unit = w.EM.CreateEntity();
        w.EM.AddComponent(unit, LocalTransform.Identity);
        w.EM.AddComponent(unit, new common_state_component());
        w.EM.AddComponent(unit, new role_state_component { translation_delta = moved, rotation_delta = quaternion.RotateY(yawed) });
        w.EM.AddBuffer<wheel_reference>(unit).Add(new wheel_reference { wheel = wheel, rotate_around = axis, rotate_speed = 10 });

        w.Step();

        var t = w.EM.GetComponent<LocalTransform>(wheel);
        // The wheel only turns: its position, which is not at the origin, must stay as it was.
        Assert.Equal(new float3(0.5f, 0.3f, 1), t.Position);
        var angle = math.length(expected_rotation_vector);
        // A zero vector has no direction, and dividing it by its length would give NaN, so the
        // case without motion expects the identity.
        var expected = angle == 0 ? quaternion.identity : quaternion.AxisAngle(expected_rotation_vector / angle, angle);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; a value near 1 means the two rotations agree.
        Assert.True(math.abs(math.dot(expected.value, t.Rotation.value)) > 0.9999f, $"{t.Rotation}");
    }
}
