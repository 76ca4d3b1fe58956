using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.battle.movement;

// The first two links of the chain: the speed a unit actually walks at, and the waypoint it heads for.
public sealed partial class character_move_input_system
{
    private const float min_normal = 1.1754944e-38f;

    /// <summary>
    /// The speed a unit walks at this step: its speed, never below 0. A speed that is not a finite number is bad
    /// data (a broken buff or table): the unit stands still rather than being flung at the largest float.
    /// </summary>
    public static float actual_speed(float translate_speed, out bool bad) =>
        (bad = !float.IsFinite(translate_speed)) ? 0f : MathF.Max(translate_speed, 0f);

    /// <summary>
    /// Heads for the current waypoint: passes every waypoint within reach (never the last), writes the heading of full
    /// speed toward the one in hand as the steering, and, unless the unit has arrived, the facing along it. An empty
    /// list heads straight for the wanted destination.
    /// </summary>
    public static void follow_path(ref navmesh_agent_component agent, ReadOnlySpan<nav_waypoint_component> waypoints, float3 position, float speed)
    {
        var n = waypoints.Length;
        var r = agent.reach_point_threshold;
        if (n > 0 && agent.current_waypoint_index > n - 1) agent.current_waypoint_index = n - 1;
        // A negative index (authored or corrupted) would read before the list.
        if (agent.current_waypoint_index < 0) agent.current_waypoint_index = 0;
        float3 point;
        if (n == 0)
        {
            agent.destination_valid = agent.destination_expect;
            point = agent.destination_valid;
        }
        else if (n == 1) point = waypoints[0].point;
        else
        {
            while (math.distance(position, waypoints[agent.current_waypoint_index].point) < r)
            {
                var next = agent.current_waypoint_index + 1;
                agent.current_waypoint_index = Math.Min(next, n - 1);
                if (next >= n - 1) break;
            }
            point = waypoints[agent.current_waypoint_index].point;
        }

        var d = point - position;
        var length_sq = math.lengthsq(d);
        var heading = length_sq > min_normal ? d / MathF.Sqrt(length_sq) * speed : float3.zero;
        agent.way_point_heading = heading;
        agent.avoid_steering = heading;
        if (math.distance(agent.destination_valid, position) <= r) return;
        var flat = new float3(agent.avoid_steering.x, 0, agent.avoid_steering.z);
        agent.move_target_rotation = math.lengthsq(flat) > min_normal ? quaternion.LookRotationSafe(flat, math.up()) : quaternion.identity;
    }

    /// <summary>The first link for one unit: its actual speed, kept as it was while it is dead or rooted.</summary>
    private void 角色的实际速度设置1(ref role_state_component role, Entity unit)
    {
        if (role.died || role.cannot_translate) return;
        role.translate_speed_actually = actual_speed(role.translate_speed, out var bad);
        if (bad) log_bad_speed(unit, role.translate_speed);
    }
}
