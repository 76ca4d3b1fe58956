using Engine.Core.Mathematics;
using Game.battle.combat;
using Game.battle.movement;

namespace Game.Tests.battle.movement.locomotion;

public sealed class drive_tests
{
    private const float dt = 1f / 60f;

    private static quaternion yaw(float degrees) => quaternion.RotateY(math.radians(degrees));

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(60f, 1f, 0.25f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(150f, 1f, 0f)]
    public void Walking_power_falls_with_the_square_of_the_facing_error(float facing_error, float rotate, float translate)
    {
        var power = new physics_self_drive_power();
        character_move_input_system.ground_power(ref power, yaw(facing_error), quaternion.identity, new float3(0, 0, 5));
        Assert.Equal(rotate, power.rotate_power, 1e-5f);
        Assert.Equal(translate, power.translate_power, 1e-5f);
        Assert.True(power.is_ground);
    }

    [Fact]
    public void Without_steering_walking_power_equals_turning_power_and_a_body_on_its_side_has_none()
    {
        var standing = new physics_self_drive_power();
        character_move_input_system.ground_power(ref standing, yaw(30), quaternion.identity, float3.zero);
        Assert.Equal((1f, 1f), (standing.rotate_power, standing.translate_power));

        var lying = new physics_self_drive_power();
        character_move_input_system.ground_power(ref lying, quaternion.RotateZ(math.PI / 2), quaternion.identity, new float3(0, 0, 5));
        Assert.Equal(0f, lying.rotate_power, 1e-6f);
        Assert.Equal(0f, lying.translate_power, 1e-6f);
    }

    [Fact]
    public void A_body_within_one_step_of_its_destination_stops_horizontally_and_keeps_falling()
    {
        var v = character_move_input_system.drive_velocity(new float3(3, -2, 1), new float3(6, 0, 0), 0.09f, 6f, dt, 1f, air: false);
        Assert.Equal(new float3(0, -2, 0), v);
    }

    [Fact]
    public void A_body_slows_down_over_its_last_two_metres()
    {
        // At 1 m, a steering of length 6 is cut to 1 m/s: with a blend of 1 the velocity becomes it.
        var v = character_move_input_system.drive_velocity(float3.zero, new float3(0, 0, 6), 1f, 1f, 0.5f, 1f, air: false);
        Assert.Equal(new float3(0, 0, 1), v);
    }

    [Theory]
    // Full power at 1/60 s closes 5 % of the gap.
    [InlineData(1f, 1f / 60f, false, 0.3f)]
    // No power: no steering at all.
    [InlineData(0f, 1f / 60f, false, 0f)]
    // A long step caps the ground blend at 1 ...
    [InlineData(1f, 0.5f, false, 6f)]
    // ... while a flying body's blend of 3 dt overshoots.
    [InlineData(1f, 0.5f, true, 9f)]
    public void The_velocity_blends_toward_the_steering_by_power_on_the_ground_and_at_a_fixed_rate_in_the_air(float power, float step, bool air, float vz)
    {
        var v = character_move_input_system.drive_velocity(float3.zero, new float3(0, 0, 6), 50f, 6f, step, power, air);
        Assert.Equal(vz, v.z, 1e-4f);
    }

    [Theory]
    // 9.85 m away and 9 m up: steeply above.
    [InlineData(0f, 9f, 4f, CharacterSupportState.Supported, true)]
    // The same direction 2.5 m away is too close.
    [InlineData(0f, 2.285f, 1.015f, CharacterSupportState.Supported, false)]
    // 4 m down and 4 m ahead: steeply below.
    [InlineData(0f, -4f, 4f, CharacterSupportState.Supported, true)]
    // Level with it, however far.
    [InlineData(0f, 0f, 20f, CharacterSupportState.Supported, false)]
    // In the air no jump starts.
    [InlineData(0f, 9f, 4f, CharacterSupportState.Sliding, false)]
    public void A_controller_unit_jumps_for_an_aim_steeply_above_or_below_it(float x, float y, float z, CharacterSupportState support, bool jump)
    {
        var aim = new role_skill_target { target_point = new float3(x, y, z) + new float3(0, 0, 100) };
        Assert.Equal(jump, character_move_input_system.wants_jump(aim, new float3(0, 0, 100), support));
        Assert.False(character_move_input_system.wants_jump(role_skill_target.Null, float3.zero, support));
    }

    [Fact]
    public void A_controller_unit_one_metre_from_its_destination_eases_toward_half_an_input_in_its_own_frame()
    {
        // Facing +x, steering toward +x: straight ahead in its own frame.
        var input = character_move_input_system.controller_movement(float2.zero, new float3(6, 0, 0), yaw(90), 1f, 1f, 0.5f);
        Assert.Equal(0f, input.x, 1e-5f);
        Assert.Equal(0.25f, input.y, 1e-5f);
        // Within one step of the destination the input drops to nothing.
        Assert.Equal(float2.zero, character_move_input_system.controller_movement(new float2(1, 1), new float3(6, 0, 0), yaw(90), 0.05f, 6f, dt));
    }
}
