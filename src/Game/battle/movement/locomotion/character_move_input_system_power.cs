using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.core;

namespace Game.battle.movement;

// The third link: whether a ground unit stands on the ground, and how much of its drive it may use.
public sealed partial class character_move_input_system
{
    /// <summary>Metres the ground probe reaches above and below a unit's feet.</summary>
    public const float ground_probe_reach = 0.2f;

    /// <summary>Steps a probe's answer is reused before the next probe.</summary>
    public const int ground_probe_interval = 5;

    /// <summary>
    /// Drive shares of a ground unit on the ground: turning falls with pitch and roll of the body against its upright
    /// facing; walking also with the square of how far its facing is from the steering (none at 90° or more).
    /// </summary>
    public static void ground_power(ref physics_self_drive_power power, quaternion rotation, quaternion target_rotation, float3 steering)
    {
        var u = math.rotate(target_rotation, math.up());
        var f = math.rotate(rotation, new float3(0, 0, 1));
        var g = math.rotate(rotation, new float3(1, 0, 0));
        var uf = math.dot(u, f);
        var ug = math.dot(u, g);
        power.rotate_power = (1 - uf * uf) * (1 - ug * ug);
        power.is_ground = true;
        // Unguarded on purpose: a zero steering or an upright forward gives NaN, which counts as full alignment.
        var c = math.dot(new float3(steering.x, 0, steering.z) / math.length(steering.xz), new float3(f.x, 0, f.z) / math.length(f.xz));
        c = float.IsNaN(c) ? 1f : math.clamp(c, 0f, 1f);
        power.translate_power = power.rotate_power * c * c;
    }

    /// <summary>
    /// The third link for one unit: flying units have full power and no ground; a ground unit probes for the ground
    /// every sixth step (reusing the answer between) and, on it, gets its drive shares.
    /// </summary>
    private static void physics_power_set(in CollisionWorld world, ref physics_self_drive_power power, ref role_state_component role, in LocalTransform pose,
        in navmesh_agent_component agent)
    {
        if (role.died) return;
        if (role.move_type == move_type.air)
        {
            power.rotate_power = 1;
            power.translate_power = 1;
            power.is_ground = false;
            role.is_ground = false;
            return;
        }
        if (power.hit_detect_frame <= 0)
        {
            var p = pose.Position;
            // Any query layer; meets only the environment layer (the ground).
            var ground = new CollisionFilter(0xFFFF_FFFFu, (uint)layer_mask.envir, 0);
            power.is_hit = world.CastRay(new RaycastInput(p + new float3(0, ground_probe_reach, 0), p - new float3(0, ground_probe_reach, 0), ground));
            power.hit_detect_frame = ground_probe_interval;
        }
        else power.hit_detect_frame--;
        if (!power.is_hit)
        {
            power.rotate_power = 0;
            power.translate_power = 0;
            power.is_ground = false;
            role.is_ground = false;
            return;
        }
        ground_power(ref power, pose.Rotation, agent.move_target_rotation, agent.avoid_steering);
        role.is_ground = true;
    }
}
