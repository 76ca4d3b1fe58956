/*
 * Drives the turret system through whole simulation steps and reads back how the yaw and pitch
 * parts turned and what angle the aim reports. The nested world builds one unit with two parented
 * parts, each test sets an aim and steps, and the asserts read the parts' local transforms and the
 * unit's aim. Turn rates act as a share of the remaining angle per step, rate / 60, so speeds of
 * 60 or more finish in one step. The recoil and pose comparison tests call static functions
 * directly and need no world.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.presentation;

namespace Game.Tests.battle.movement.scripted;

/// <summary>
/// Turrets with parts: a unit facing +z at the origin (radius 0.5) with a yaw part 1 m up and a pitch part below it
/// 0.5 m higher, through the physics group and the end-of-step playback, the transform update giving the parts'
/// world matrices.
/// </summary>
public sealed class turret_aiming_tests
{
    private const float dt = 1f / 60f;

    private sealed class parts_world : IDisposable
    {
        public readonly turret_world W = new(dt: dt);
        public readonly Entity Unit, Yaw, Pitch;

        /// <summary>
        /// The yaw argument turns only the starting pose of the yaw part; its rest rotation stays
        /// identity, so a non-zero value starts the turret away from home. The world matrices are
        /// filled in to agree with the local poses before the first step: the pitch part sits at 1
        /// + 0.5 = 1.5 m, and a turn about the vertical does not shift it.
        /// </summary>
        public parts_world(turret_refernce_component turret, float yaw_degrees = 0)
        {
            var em = W.EM;
            Unit = em.CreateEntity();
            em.AddComponent(Unit, LocalTransform.FromPosition(float3.zero));
            em.AddComponent(Unit, new LocalToWorld { Value = float4x4.identity });
            em.AddComponent(Unit, new role_shape_component { physic_shape = 0.5f });
            em.AddComponent(Unit, new role_animation_state());
            em.AddComponent(Unit, new common_state_component { delta_time = dt });
            em.AddComponent(Unit, new role_state_component());
            // The angle starts at 30, a value no test expects, so reading not_aimed afterwards
            // proves that the step wrote it.
            em.AddComponent(Unit, new aim_direction { angle_difference_from_target = 30 });
            var turned = quaternion.RotateY(math.radians(yaw_degrees));
            Yaw = Part(Unit, new float3(0, 1, 0), turned, float4x4.TRS(new float3(0, 1, 0), turned, 1));
            Pitch = Part(Yaw, new float3(0, 0.5f, 0), quaternion.identity, float4x4.TRS(new float3(0, 1.5f, 0), turned, 1));
            // The part references and rest poses can only be filled in here, once the part
            // entities exist; callers supply just the rates, limits and flags.
            turret.turret_y = Yaw;
            turret.turret_x = Pitch;
            turret.y_original_position = new float3(0, 1, 0);
            turret.y_original_rotation = quaternion.identity;
            turret.x_original_position = new float3(0, 0.5f, 0);
            turret.x_original_rotation = quaternion.identity;
            em.AddComponent(Unit, turret);
        }

        private Entity Part(Entity parent, float3 position, quaternion rotation, float4x4 world)
        {
            var e = W.EM.CreateEntity();
            W.EM.AddComponent(e, LocalTransform.FromPositionRotation(position, rotation));
            W.EM.AddComponent(e, new Parent { Value = parent });
            W.EM.AddComponent(e, new LocalToWorld { Value = world });
            return e;
        }

        /// <summary>
        /// Replaces the target and range but keeps the rest of the aim, including the starting
        /// angle of 30.
        /// </summary>
        public void Aim(role_skill_target target, float range) =>
            W.EM.SetComponent(Unit, W.EM.GetComponent<aim_direction>(Unit) with { aim_target = target, current_skill_range = range });

        /// <summary>
        /// Adds a local transform at the same point as the world matrix that the base unit already
        /// carries; the body radius is the default 0.5.
        /// </summary>
        public Entity Target(float3 at)
        {
            var e = W.Unit(at);
            W.EM.AddComponent(e, LocalTransform.FromPosition(at));
            return e;
        }

        /// <summary>
        /// This is the local rotation, which equals the heading in the world only because the unit
        /// itself is never turned.
        /// </summary>
        public float YawDegrees => math.degrees(utility.ComputeYAngle(W.EM.GetComponent<LocalTransform>(Yaw).Rotation));
        public quaternion PitchRotation => W.EM.GetComponent<LocalTransform>(Pitch).Rotation;
        public aim_direction AimOf => W.EM.GetComponent<aim_direction>(Unit);

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Pitch limits are in degrees with up as negative: -30 is the highest tilt and 10 the lowest.
    /// </summary>
    private static turret_refernce_component Turret(float speed = 5, float back = 2) => new() { rotate_speed = speed, reverse_rotate_speed = back, x_litmit = new float2(-30, 10) };

    [Fact]
    public void Without_an_aim_both_parts_return_to_rest_at_ten_a_second_whatever_the_turrets_return_rate()
    {
        // The turret's own return rate of 0.5 would leave the part at 90 × (1 - 0.5 / 60) =
        // 89.25°, so a result of 75° can only come from the fixed rate of ten.
        using var w = new parts_world(Turret(back: 0.5f), yaw_degrees: 90);

        w.W.Step();

        // One step: a sixth of the way from 90° back to 0°.
        Assert.Equal(75f, w.YawDegrees, 1);
        Assert.Equal(aim_direction.not_aimed, w.AimOf.get_angle_from_target());
        Assert.Equal(aim_direction.not_aimed, w.AimOf.angle_difference_from_target);
    }

    [Theory]
    [InlineData(5f, 0.2f, 9f)]
    [InlineData(600f, 0f, 90f)]
    public void The_yaw_part_turns_toward_the_target_by_the_aiming_share_of_the_step(float speed, float attack_speed, float expected_degrees)
    {
        using var w = new parts_world(Turret(speed));
        w.W.EM.GetComponentRef<role_state_component>(w.Unit).normal_skill_speed_offset = attack_speed;
        // The target is level with the pitch part at 1.5 m and directly to the side, so the full
        // turn is 90° of yaw.
        w.Aim(new role_skill_target { target = w.Target(new float3(5, 1.5f, 0)) }, 10);

        w.W.Step();

        // 5 × 1.2 / 60 = 0.1 of the way to 90°; past a share of 1 it snaps.
        Assert.Equal(expected_degrees, w.YawDegrees, 0);
    }

    [Theory]
    [InlineData(11f, true)]
    [InlineData(12.5f, false)]
    public void A_target_is_aimed_at_within_one_and_a_fifth_of_the_range_measured_between_surfaces(float surface_distance, bool aimed)
    {
        // The reach is 1.2 × 10 = 12 m between surfaces. The rows put the centres 12 and 13.5 m
        // apart, which leaves 11 m inside the reach and 12.5 m beyond it.
        using var w = new parts_world(Turret(600));
        // Target radius 0.5 and the unit's 0.5.
        w.Aim(new role_skill_target { target = w.Target(new float3(0, 1.5f, surface_distance + 1)) }, 10);

        w.W.Step(2);

        // This relies on not_aimed not being below 1; the next line then pins the exact value for
        // the row that is out of reach.
        Assert.Equal(aimed, w.AimOf.angle_difference_from_target < 1f);
        if (!aimed) Assert.Equal(aim_direction.not_aimed, w.AimOf.angle_difference_from_target);
    }

    [Theory]
    [InlineData(false, -30f)]
    [InlineData(true, -45f)]
    public void The_pitch_part_tilts_up_toward_a_target_above_within_its_limits(bool no_limit, float expected)
    {
        // The target is 5 m higher and 5 m ahead, so the wanted tilt is 45°. The limit of -30 cuts
        // it short unless no_limit is set.
        using var w = new parts_world(Turret(600) with { no_limit = no_limit });
        // 45° above the pitch part, which sits 1.5 m up, straight ahead.
        w.Aim(new role_skill_target { target = w.Target(new float3(0, 6.5f, 5)) }, 100);

        w.W.Step();

        // The tilt is read from the height of the turned forward vector, and the sign is flipped
        // because tilting up is a negative turn about x.
        var forward = math.rotate(w.PitchRotation, new float3(0, 0, 1));
        Assert.Equal(expected, -math.degrees(MathF.Asin(forward.y)), 1);
    }

    [Fact]
    public void A_target_point_without_a_unit_returns_the_parts_at_the_turrets_own_rate()
    {
        // The rate of 3 gives 85.5°, while the fixed rate used without any aim would give 75°, so
        // the two ways home can be told apart.
        using var w = new parts_world(Turret(back: 3), yaw_degrees: 90);
        w.Aim(new role_skill_target { target_point = new float3(5, 1, 0) }, 10);

        w.W.Step();

        // 3 / 60 of the way back from 90°.
        Assert.Equal(90f * (1 - 3f / 60f), w.YawDegrees, 1);
        Assert.Equal(aim_direction.not_aimed, w.AimOf.angle_difference_from_target);
    }

    [Fact]
    public void A_wall_in_the_line_of_sight_sends_the_parts_home_without_swinging_past_it_but_the_aim_point_still_follows_the_anchor()
    {
        // The target's surface is 5 m away, well within reach, so only the wall can refuse the
        // aim.
        using var w = new parts_world(Turret(600, back: 120) with { consider_obstacle_between = true }, yaw_degrees: 60);
        w.W.Wall(new float3(0, 1.5f, 3), new float3(3, 3, 0.2f));
        var target = w.Target(new float3(0, 1.5f, 6));
        // The center anchor is set slightly off the unit's position and off the weapon anchor, so
        // the aim point shows which of the three was followed.
        w.W.Skin(target, center: new float3(0.2f, 1.7f, 6), weapon: new float3(0, 1.5f, 6));
        w.Aim(new role_skill_target { target = target }, 10);

        // The first step builds the collision world.
        w.W.Step(2);

        Assert.Equal(aim_direction.not_aimed, w.AimOf.angle_difference_from_target);
        Assert.Equal(new float3(0.2f, 1.7f, 6), w.AimOf.aim_target.target_point);
        // 120 / 60 = 2: the whole way and no further.
        Assert.Equal(0f, w.YawDegrees, 3);
    }

    /// <summary>
    /// With the kick of 0.2, the first row overshoots by a quarter to 0.25, the second is the plain
    /// kick, the third has eased to about 0.027 and the last is back at rest.
    /// </summary>
    public static TheoryData<float, float> Recoil => new()
    {
        // Back-swing with a kick of 0.2: the share of it at each point of the swing.
        { 0.1f, 0.25f },
        { 0.5f, 0.2f },
        { 0.75f, 0.2f * (1 - 0.8660254f) },
        { 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Recoil))]
    public void During_a_back_swing_a_part_kicks_back_overshoots_and_eases_home(float progress, float behind)
    {
        var rest = new float3(0, 1, 0);

        // With an identity rotation backwards is -z, so the whole kick shows up in z and the
        // height must stay exactly the same.
        var at = turret_reference_system.recoil(rest, quaternion.identity, 0.2f, backswing: true, progress);

        Assert.Equal(-behind, at.z - rest.z, 3);
        Assert.Equal(rest.y, at.y);
        Assert.Equal(rest, turret_reference_system.recoil(rest, quaternion.identity, 0.2f, backswing: false, progress));
    }

    /// <summary>
    /// Each changed row differs from the first in one respect. Negative zero matters because 0 ==
    /// -0 holds for floats, so an ordinary comparison would miss it.
    /// </summary>
    public static TheoryData<string, LocalTransform, bool> Rewrites => new()
    {
        { "the same pose", LocalTransform.FromPositionRotation(new float3(0, 0.7f, -0.3f), quaternion.RotateY(0.5f)), false },
        { "a zero of the other sign", LocalTransform.FromPositionRotation(new float3(-0f, 0.7f, -0.3f), quaternion.RotateY(0.5f)), true },
        { "a rotation one bit off", LocalTransform.FromPositionRotation(new float3(0, 0.7f, -0.3f),
            new quaternion(quaternion.RotateY(0.5f).value with { w = MathF.BitIncrement(quaternion.RotateY(0.5f).value.w) })), true },
        { "another scale", LocalTransform.FromPositionRotationScale(new float3(0, 0.7f, -0.3f), quaternion.RotateY(0.5f), 2f), true },
    };

    // A part at rest is not rewritten; anything that changes a single bit of its pose must be.
    [Theory]
    [MemberData(nameof(Rewrites))]
    public void A_parts_pose_counts_as_moved_when_any_bit_of_it_differs(string name, LocalTransform pose, bool moved)
    {
        var was = LocalTransform.FromPositionRotation(new float3(0, 0.7f, -0.3f), quaternion.RotateY(0.5f));
        Assert.True(moved != turret_reference_system.same_bits(was, pose), name);
    }

    [Fact]
    public void A_frozen_unit_leaves_its_yaw_part_alone_and_puts_its_pitch_part_back_at_rest()
    {
        using var w = new parts_world(Turret(600), yaw_degrees: 45);
        // A zero time step on the unit is what freezes it; the world itself still steps normally.
        w.W.EM.GetComponentRef<common_state_component>(w.Unit).delta_time = 0;
        var tilted = quaternion.RotateX(math.radians(-20));
        w.W.EM.SetComponent(w.Pitch, LocalTransform.FromPositionRotation(new float3(0, 0.7f, -0.3f), tilted));
        w.Aim(new role_skill_target { target = w.Target(new float3(5, 1.5f, 0)) }, 10);

        w.W.Step();

        Assert.Equal(45f, w.YawDegrees, 3);
        var pitch = w.W.EM.GetComponent<LocalTransform>(w.Pitch);
        Assert.Equal(new float3(0, 0.5f, 0), pitch.Position);
        // Only the position goes back to rest, and the 20° tilt stays. The absolute value is
        // needed because q and -q are the same rotation. The bound allows about 1.6° of error,
        // while an untilted part would give cos 10° = 0.985 and fail.
        Assert.True(math.abs(math.dot(tilted.value, pitch.Rotation.value)) > 0.9999f);
    }
}
