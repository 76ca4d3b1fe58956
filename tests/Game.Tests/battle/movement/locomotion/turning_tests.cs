using Engine.Core.Mathematics;
using Game.battle.movement;

namespace Game.Tests.battle.movement.locomotion;

public sealed class turning_tests
{
    private const float dt = 1f / 60f;

    private static quaternion yaw(float degrees) => quaternion.RotateY(math.radians(degrees));

    [Theory]
    // Facing +z, wanted +x: the rate heads for +5 (the turning limit), a tenth of the way per step.
    [InlineData(90f, 5f, 1f, 0.5f)]
    [InlineData(-90f, 5f, 1f, -0.5f)]
    // 3° off: the angle in degrees is the target, unconverted.
    [InlineData(3f, 5f, 1f, 0.3f)]
    [InlineData(-3f, 5f, 1f, -0.3f)]
    // No turning power (no ground): the rate is left as it was.
    [InlineData(90f, 5f, 0f, 0f)]
    public void A_ground_body_turns_its_yaw_rate_toward_the_facing(float wanted, float rotate_speed, float power, float rate)
    {
        var w = character_move_input_system.turn_ground(new float3(0.25f, 0, -0.5f), quaternion.identity, yaw(wanted), rotate_speed, power, dt);
        Assert.Equal(rate, w.y, 1e-4f);
        // Pitch and roll rates are not steered.
        Assert.Equal((0.25f, -0.5f), (w.x, w.z));
    }

    [Fact]
    public void Turning_settles_on_the_facing_without_swinging_wide_under_the_units_damping()
    {
        // Integrate the yaw the way the physics step does, with a unit's angular damping of 10 per second.
        var q = quaternion.identity;
        var w = float3.zero;
        var worst = 0f;
        for (var step = 0; step < 60; step++)
        {
            w = character_move_input_system.turn_ground(w, q, yaw(90), 540f, 1f, dt) * (1f - 10f * dt);
            q = math.normalize(math.mul(quaternion.RotateY(w.y * dt), q));
            var heading = math.degrees(MathF.Atan2(math.rotate(q, new float3(0, 0, 1)).x, math.rotate(q, new float3(0, 0, 1)).z));
            worst = MathF.Max(worst, heading - 90f);
        }
        var final = math.rotate(q, new float3(0, 0, 1));
        Assert.Equal(1f, final.x, 1e-3f);
        Assert.InRange(worst, 0f, 25f);
    }

    [Theory]
    // A turn of 40° the negative way is not limited ...
    [InlineData(-40f, 20f, -40f)]
    // ... one of 30° the positive way is capped at the turning speed.
    [InlineData(30f, 20f, 20f)]
    public void A_flying_body_spins_by_the_euler_angles_of_its_interpolated_turn_capped_above(float degrees, float rotate_speed, float rate)
    {
        // rotate_speed × dt = 1: the interpolation goes the whole way.
        var w = character_move_input_system.turn_air(quaternion.identity, yaw(degrees), rotate_speed, 1f / rotate_speed);
        Assert.Equal(0f, w.x, 1e-3f);
        Assert.Equal(rate, w.y, 1e-3f);
        Assert.Equal(0f, w.z, 1e-3f);
    }

    [Fact]
    public void A_flying_body_whose_turn_rate_exceeds_one_step_overshoots()
    {
        var w = character_move_input_system.turn_air(quaternion.identity, yaw(10), 600f, dt);
        Assert.True(w.y > 10f, $"{w.y}");
    }

    [Fact]
    public void A_constant_spin_turns_about_the_first_axis_it_names_only()
    {
        var turned = character_move_input_system.spin(quaternion.identity, new float3(0, 90, 30), dt);
        var forward = math.rotate(turned, new float3(0, 0, 1));
        Assert.Equal(1.5f, math.degrees(MathF.Atan2(forward.x, forward.z)), 1e-3f);
        Assert.Equal(0f, forward.y, 1e-6f);
        Assert.Equal(quaternion.identity, character_move_input_system.spin(quaternion.identity, float3.zero, dt));
    }
}
