using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.core;

namespace Game.battle.movement;

// The last two links: turning a body toward its facing, and constant spin.
// Turning rates are degrees compared with degrees and written unconverted as the body's rad/s: with the units' high
// angular damping that acts as a stiff, well-damped gain (90° settles in about half a second without swinging wide).
public sealed partial class character_move_input_system
{
    /// <summary>Share of the yaw-rate gap a fully powered body closes per second.</summary>
    public const float yaw_blend_rate = 6f;

    private const float deg_to_rad = 0.017453292f;

    /// <summary>
    /// A ground body's world angular velocity with its yaw rate blended toward the horizontal angle (degrees) between
    /// its forward and the facing's, at most <paramref name="rotate_speed"/>, signed to turn toward it, by turning
    /// power; pitch and roll rates stay.
    /// </summary>
    public static float3 turn_ground(float3 angular, quaternion rotation, quaternion target_rotation, float rotate_speed, float rotate_power, float dt)
    {
        var a = flat_forward(rotation);
        var b = flat_forward(target_rotation);
        var angle = utility.angle(a, b);
        var limited = float.IsNaN(angle) ? rotate_speed : MathF.Min(angle, rotate_speed);
        var target = limited * utility.get_signed_of_angle(a, b, math.up());
        var k = rotate_power * dt * yaw_blend_rate;
        angular.y += (target - angular.y) * k;
        return angular;
    }

    /// <summary>
    /// A yaw rate (rad/s about the world's up) kept from turning the body, within one step of <paramref name="dt"/>,
    /// past the facing or away from it. The turning rule swings wide unless something damps the body's rate, as the
    /// physics step does for units' dynamic bodies; a kinematic body keeps the rate it is given, and would spin back
    /// and forth about its facing for seconds.
    /// </summary>
    public static float3 limit_to_facing(float3 angular, quaternion rotation, quaternion target_rotation, float dt)
    {
        var a = flat_forward(rotation);
        var b = flat_forward(target_rotation);
        var needed = utility.angle(a, b) * deg_to_rad * utility.get_signed_of_angle(a, b, math.up()) / dt;
        if (!float.IsFinite(needed)) return angular;
        angular.y = math.clamp(angular.y, MathF.Min(0f, needed), MathF.Max(0f, needed));
        return angular;
    }

    /// <summary>
    /// A flying body's world angular velocity: the Euler angles (degrees) of the turn toward a rotation interpolated by
    /// <paramref name="rotate_speed"/> × dt of the way, each capped above at the turning speed.
    /// </summary>
    public static float3 turn_air(quaternion rotation, quaternion target_rotation, float rotate_speed, float dt)
    {
        var next = math.slerp(rotation, target_rotation, rotate_speed * dt);
        var step = math.mul(next, math.inverse(rotation));
        var e = utility.ToAngle_Degree(step);
        return new float3(cap(e.x, rotate_speed), cap(e.y, rotate_speed), cap(e.z, rotate_speed));

        static float cap(float v, float limit) => v > limit || float.IsNaN(v) ? limit : v;
    }

    /// <summary>The rotation turned about the first non-zero axis of <paramref name="degrees_per_second"/> by its share of this step.</summary>
    public static quaternion spin(quaternion rotation, float3 degrees_per_second, float dt)
    {
        quaternion turn;
        if (degrees_per_second.x != 0) turn = quaternion.RotateX(degrees_per_second.x * deg_to_rad * dt);
        else if (degrees_per_second.y != 0) turn = quaternion.RotateY(degrees_per_second.y * deg_to_rad * dt);
        else if (degrees_per_second.z != 0) turn = quaternion.RotateZ(degrees_per_second.z * deg_to_rad * dt);
        else return rotation;
        return math.mul(math.normalize(rotation), turn);
    }

    private static float3 flat_forward(quaternion rotation)
    {
        var f = math.rotate(rotation, new float3(0, 0, 1));
        var flat = new float3(f.x, 0, f.z);
        var length_sq = math.lengthsq(flat);
        return length_sq > min_normal ? flat / MathF.Sqrt(length_sq) : float3.zero;
    }

    /// <summary>The sixth link for one body: a flyer's full spin, or a ground unit's yaw rate about the world's up.</summary>
    private static void 旋转(ref PhysicsVelocity velocity, in PhysicsMass mass, in LocalTransform pose, in role_state_component role,
        in navmesh_agent_component agent, float rotate_power, float dt)
    {
        if (role.died || role.cannot_rotate) return;
        var q = pose.Rotation;
        if (role.move_type == move_type.air)
        {
            MotionMath.SetAngularVelocityWorldSpace(ref velocity, mass, q, turn_air(q, agent.move_target_rotation, role.rotate_speed, dt));
            return;
        }
        // A body's own angular velocity is kept in its inertia frame, whose axes need not be the body's (a capsule's
        // long axis is its inertia frame's z): the yaw is taken and given back about the world's up.
        var world = MotionMath.GetAngularVelocityWorldSpace(velocity, mass, q);
        var turned = turn_ground(world, q, agent.move_target_rotation, role.rotate_speed, rotate_power, dt);
        if (mass.InverseMass == 0f) turned = limit_to_facing(turned, q, agent.move_target_rotation, dt);
        MotionMath.SetAngularVelocityWorldSpace(ref velocity, mass, q, turned);
    }
}
