using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.core;

namespace Game.battle.movement;

// The fourth and fifth links: a physics body's velocity, or a controller unit's input.
public sealed partial class character_move_input_system
{
    /// <summary>Metres before the destination over which a body slows down.</summary>
    public const float slow_down_distance = 2f;

    /// <summary>Share of the velocity gap a fully powered body closes per second.</summary>
    public const float velocity_blend_rate = 3f;

    /// <summary>
    /// Steers a body's velocity toward the steering vector: stopped (horizontally) within one step of its destination,
    /// slowed over the last two metres, blended by drive power on the ground and at a fixed rate in the air.
    /// </summary>
    public static float3 drive_velocity(float3 velocity, float3 steering, float distance, float speed, float dt, float translate_power, bool air)
    {
        if (distance <= speed * dt) return new float3(0, velocity.y, 0);
        if (distance < slow_down_distance)
        {
            var length_sq = math.lengthsq(steering);
            steering = length_sq > min_normal ? steering / MathF.Sqrt(length_sq) * distance : float3.zero;
        }
        var k = air ? velocity_blend_rate * dt : math.clamp(translate_power * dt * velocity_blend_rate, 0f, 1f);
        return velocity + (steering - velocity) * k;
    }

    /// <summary>Up and more than 0.8 of the way, or down more than 0.6, further than this (metres): a controller unit jumps for its aim.</summary>
    public const float jump_min_distance = 3f;

    /// <summary>
    /// A controller unit's jump request: its aim lies more than 3 m away and steeply above or below it while it stands
    /// supported. The request is never withdrawn here; the controller clears it when it takes it.
    /// </summary>
    public static bool wants_jump(in role_skill_target aim, float3 position, CharacterSupportState support)
    {
        if (!aim.valid() || support != CharacterSupportState.Supported) return false;
        var e = aim.target_point - position;
        var l = math.length(e);
        return l > jump_min_distance && (e.y / l < -0.6f || e.y / l > 0.8f);
    }

    /// <summary>
    /// A controller unit's movement input in the frame of <paramref name="rotation"/> (x right, y front): the steering's
    /// direction, taken at once, at a length that eases at the rate dt toward 1, or toward half the distance within 2 m
    /// of the destination; none within one step of it. The controller walks any input at full speed, so a direction
    /// that lagged behind the steering would carry the unit round its destination instead of onto it.
    /// </summary>
    public static float2 controller_movement(float2 previous, float3 steering, quaternion rotation, float horizontal_distance, float speed, float dt)
    {
        if (horizontal_distance <= speed * dt) return float2.zero;
        var flat = new float3(steering.x, 0, steering.z);
        var length_sq = math.lengthsq(flat);
        if (length_sq <= min_normal) return float2.zero;
        var local = math.rotate(math.inverse(rotation), flat / MathF.Sqrt(length_sq));
        var direction = math.normalizesafe(new float2(local.x, local.z));
        var was = math.length(previous);
        if (!float.IsFinite(was)) was = 0f;
        var m = math.min(horizontal_distance * 0.5f, 1f);
        return direction * (was + (m - was) * dt);
    }

    /// <summary>Where a body faces once the physics step has turned it by the angular velocity it has now.</summary>
    private static quaternion turned_by_step(in PhysicsVelocity velocity, in PhysicsMass mass, quaternion rotation, float dt) =>
        MotionMath.IntegrateOrientation(rotation, MotionMath.GetAngularVelocityWorldSpace(velocity, mass, rotation), dt);

    /// <summary>
    /// The fifth link for one controller unit: its body's own velocity dies away; unless rooted it asks for a jump
    /// toward a steep aim and points its movement input along the steering. The input is given in
    /// <paramref name="walked"/>, the frame the controller walks it in once the physics step has turned the unit.
    /// </summary>
    private static void cc移动(ref PhysicsVelocity velocity, ref CharacterControllerInternal controller, in role_state_component role,
        in navmesh_agent_component agent, in aim_direction aim, in LocalTransform pose, quaternion walked, float dt)
    {
        if (role.died) return;
        velocity.Linear += (float3.zero - velocity.Linear) * dt;
        if (role.cannot_translate) return;
        if (wants_jump(aim.aim_target, pose.Position, controller.SupportedState)) controller.Input.Jumped = 1;
        var h = math.distance(pose.Position.xz, agent.destination_valid.xz);
        controller.Input.Movement = controller_movement(controller.Input.Movement, agent.avoid_steering, walked, h, role.translate_speed_actually, dt);
    }
}
