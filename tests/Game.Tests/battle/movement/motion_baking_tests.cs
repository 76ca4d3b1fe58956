/*
 * Bakes small JSON unit descriptions and compares the components that land on the resulting entity
 * with expected values. Each test opens its own unit_baking, gets an entity back from Bake and
 * reads that entity through EM, so the entity only has meaning together with the instance that
 * baked it. Tests of bad input also look at Report, where the bake leaves its warnings and errors.
 * A test that needs two documents opens a second unit_baking instead of baking into the first. The
 * xUnit collection keeps these tests from running in parallel with others of the same collection.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Game.battle.movement;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.movement;

/// <summary>The motion components as content bakes them: defaults, conversions and refusals.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class motion_baking_tests
{
    /// <summary>
    /// The first bake names the controller with no settings at all, so every number checked here is
    /// a default. The second turns on both raise flags, which is what adds the event buffers.
    /// </summary>
    [Fact]
    public void A_controller_bakes_its_defaults_with_the_slope_in_radians_and_asks_for_the_event_buffers_it_fills()
    {
        using var bake = new unit_baking();
        var plain = bake.Bake("""{ "name": "u", "components": [ { "$type": "CharacterControllerAuthoring" }, { "$type": "local_move_inputAuthoring" } ] }""");
        var c = bake.EM.GetComponent<CharacterController>(plain);
        Assert.Equal(new float3(0, -9.81f, 0), c.Gravity);
        Assert.Equal((2.5f, 10f, 5f, 10, 1f, 0.02f, 0.1f), (c.MovementSpeed, c.MaxMovementSpeed, c.JumpUpwardsSpeed, c.MaxIterations, c.CharacterMass,
            c.SkinWidth, c.ContactTolerance));
        // The factor is pi / 180: a default of 60 degrees must come out as about 1.047198 radians,
        // compared to six decimals.
        Assert.Equal(60f * 0.017453292f, c.MaxSlope, 6);
        Assert.Equal((1, 0, 0), (c.AffectsPhysicsBodies, c.RaiseCollisionEvents, c.RaiseTriggerEvents));
        // Compares the whole record, so besides pointing back at its own entity every other field
        // must still hold its default.
        Assert.Equal(new CharacterControllerInternal { Entity = plain }, bake.EM.GetComponent<CharacterControllerInternal>(plain));
        Assert.False(bake.EM.HasComponent<StatefulTriggerEvent>(plain));
        Assert.True(bake.EM.HasComponent<local_move_input>(plain));

        using var events = new unit_baking();
        var listening = events.Bake("""
            { "name": "u", "components": [ { "$type": "CharacterControllerAuthoring", "RaiseCollisionEvents": true, "RaiseTriggerEvents": true } ] }
            """);
        // Each raise flag brings a pair, the event type and its exclude type, so both halves are
        // checked for collisions and again for triggers.
        Assert.True(events.EM.HasComponent<StatefulCollisionEvent>(listening) && events.EM.HasComponent<StatefulCollisionEventExclude>(listening));
        Assert.True(events.EM.HasComponent<StatefulTriggerEvent>(listening) && events.EM.HasComponent<StatefulTriggerEventExclude>(listening));
    }

    [Fact]
    public void Controller_settings_no_unit_can_use_fall_back_to_their_defaults_with_a_warning()
    {
        using var bake = new unit_baking();
        var unit = bake.Bake("""
            { "name": "u", "components": [ { "$type": "CharacterControllerAuthoring", "MaxMovementSpeed": 1e9, "MaxSlope": 120, "MaxIterations": -3 } ] }
            """, warnings: true);

        // One warning for each of the three bad settings. A bad value is replaced by the default
        // and not clamped to the nearest limit: a slope of 120 becomes 60 degrees, and -3
        // iterations become 10.
        Assert.Equal(3, bake.Report.Problems.Count(p => p.Severity == Engine.Scenes.Content.ContentSeverity.Warning));
        var c = bake.EM.GetComponent<CharacterController>(unit);
        Assert.Equal((10f, 10), (c.MaxMovementSpeed, c.MaxIterations));
        Assert.Equal(60f * 0.017453292f, c.MaxSlope, 6);
    }

    [Theory]
    [InlineData(0f, 0f, 0.01f, false)]
    [InlineData(0.4f, 6f, 0.4f, true)]
    public void A_forced_move_of_no_time_lasts_a_hundredth_of_a_second_and_its_speed_is_fixed_exactly_when_given(float time, float speed,
        float baked_time, bool locked)
    {
        using var bake = new unit_baking();
        // The JSON gives lock_speed the opposite of the expected result, which proves that the
        // baked flag follows from speed alone: speed 6 with false bakes true, speed 0 with true
        // bakes false. ToString writes "True" or "False", and JSON accepts only lower case.
        var carrier = bake.Bake($$"""
            { "name": "c", "components": [ { "$type": "force_moveAuthoring", "force_move_config": { "force_move": { "time": {{time}}, "speed": {{speed}}, "lock_speed": {{(!locked).ToString().ToLowerInvariant()}} } } } ] }
            """);

        var move = bake.EM.GetComponent<force_move_config>(carrier).force_move;
        Assert.Equal((baked_time, locked), (move.time, move.lock_speed));
    }

    [Fact]
    public void Spins_bake_only_the_parts_that_spin_and_a_physics_tween_starts_at_its_first_pause()
    {
        using var bake = new unit_baking();
        var spun = bake.Bake("""
            { "name": "s", "components": [ { "$type": "physic_rotateAuthoring", "physic_rotate": { "angular": [0, 0, 0] },
              "physic_rotate_tween": { "angular2": [0, 1, 0], "duration": 2, "timer": 0.5 } } ] }
            """);
        // An angular speed of zero on every axis adds no physic_rotate, while the tween, which has
        // a non-zero angular2, is baked and keeps its timer of 0.5.
        Assert.False(bake.EM.HasComponent<physic_rotate>(spun));
        Assert.Equal(0.5f, bake.EM.GetComponent<physic_rotate_tween>(spun).timer);

        using var tweens = new unit_baking();
        var tweened = tweens.Bake("""
            { "name": "t", "components": [ { "$type": "tween_positionAuthoring", "physics": true,
              "tween_position": { "to": [1, 0, 0], "duration": 2, "delay": 1, "timer": 1.5, "delay_timer": 0.5, "yoyo": true } } ] }
            """);
        var t = tweens.EM.GetComponent<tween_position_physics>(tweened);
        // Duration and delay survive, but the running state does not: the timer of 1.5, the
        // delay_timer of 0.5 and yoyo are all reset, so the tween begins with its full delay of 1
        // ahead of it.
        Assert.Equal((2f, 1f, 0f, 0f, false), (t.duration, t.delay, t.timer, t.delay_timer, t.yoyo));
        // The physics flag chooses one component or the other; having both would mean two tweens
        // for one position.
        Assert.False(tweens.EM.HasComponent<tween_position>(tweened));
    }

    [Fact]
    public void A_turret_takes_its_parts_rest_poses_from_its_objects_and_returns_at_the_aiming_rate_unless_told_otherwise()
    {
        using var bake = new unit_baking();
        var unit = bake.Bake("""
            { "name": "tank", "components": [ { "$type": "turret_referenceAuthoring", "turret_y": "#yaw", "turret_x": "#yaw/barrel", "shot_x_offset": 0.2,
              "turret_refernce_component": { "rotate_speed": 4, "x_litmit": [-30, 10] } } ],
              "children": [ { "name": "yaw", "position": [0, 1, 0], "children": [ { "name": "barrel", "position": [0, 0.4, 0.3], "rotation": [10, 0, 0] } ] } ] }
            """);

        var t = bake.EM.GetComponent<turret_refernce_component>(unit);
        // The document sets only rotate_speed, so the return speed takes the same 4.
        Assert.Equal(4f, t.reverse_rotate_speed);
        Assert.Equal(0.2f, t.shot_x_offset);
        Assert.Equal(new float3(0, 1, 0), t.y_original_position);
        // Rest poses are relative to the parent: the barrel keeps (0, 0.4, 0.3) and does not
        // include the yaw part's height of 1.
        Assert.Equal(new float3(0, 0.4f, 0.3f), t.x_original_position);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product. Above 0.9999 the two rotations differ by less than about 1.6 degrees.
        Assert.True(math.abs(math.dot(quaternion.RotateX(math.radians(10)).value, t.x_original_rotation.value)) > 0.9999f);
        Assert.NotEqual(Entity.Null, t.turret_x);
        Assert.NotEqual(t.turret_x, t.turret_y);
    }

    [Fact]
    public void A_teleporter_takes_its_destination_from_its_target_object_and_one_without_is_reported()
    {
        using var bake = new unit_baking();
        var teleporter = bake.Bake("""
            { "name": "gate", "components": [ { "$type": "teleportAuthoring", "target_point": "#exit" } ],
              "children": [ { "name": "exit", "position": [3, 0, 4], "rotation": [0, 90, 0] } ] }
            """);
        var to = bake.EM.GetComponent<teleport_component>(teleporter);
        Assert.True(math.distance(new float3(3, 0, 4), to.target_position) < 1e-5f);
        Assert.True(math.abs(math.dot(quaternion.RotateY(math.radians(90)).value, to.target_rotatition.value)) > 0.9999f);

        // A target that matches no object leaves the teleporter without its component, and the
        // reported problem names the missing target so that the content can be found.
        using var broken = new unit_baking();
        var lost = broken.Bake("""{ "name": "gate", "components": [ { "$type": "teleportAuthoring", "target_point": "#nowhere" } ] }""");
        Assert.False(broken.EM.HasComponent<teleport_component>(lost));
        Assert.Contains(broken.Report.Problems, p => p.Message.Contains("nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Wheels_bake_in_order_with_their_defaults()
    {
        using var bake = new unit_baking();
        var unit = bake.Bake("""
            { "name": "car", "components": [ { "$type": "wheel_referenceAuthoring", "wheels": [ { "wheel": "#front" }, { "wheel": "#back", "rotate_around": "x", "rotate_speed": 3 } ] } ],
              "children": [ { "name": "front" }, { "name": "back" } ] }
            """);

        var wheels = bake.EM.GetBuffer<wheel_reference>(unit).AsSpan().ToArray();
        // The first wheel gives neither field and so shows the defaults, axis y and speed 10; the
        // second shows that given values win. The order of the list is the order in the document.
        Assert.Equal([(rotate_around.y, 10f), (rotate_around.x, 3f)], wheels.Select(w => (w.rotate_around, w.rotate_speed)));
        Assert.NotEqual(wheels[0].wheel, wheels[1].wheel);
    }
}
