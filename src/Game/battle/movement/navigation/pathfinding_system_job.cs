using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Navigation;
using Engine.Physics;
using Game.battle.combat;
using Game.core;

namespace Game.battle.movement;

public sealed partial class pathfinding_system
{
    /// <summary>A unit mapped farther than this (metres, on the ground plane) from where it stands is off the mesh.</summary>
    public const float off_mesh_distance = 1.5f;

    /// <summary>Metres the air probes reach above and below a point.</summary>
    public const float probe_reach = 20f;

    /// <summary>Metres a flying unit keeps above the ground its probe hits.</summary>
    public const float flight_height = 8f;

    /// <summary>Metres the arc's second point keeps aside and above a wall it meets.</summary>
    public const float wall_clearance = 3f;

    private const float min_normal = 1.1754944e-38f;

    /// <summary>Stands in for the record of a unit without one; never read.</summary>
    private static nav_path_plan no_plan;

    /// <summary>Per unit: maps the destination every step and, when the unit's search timer runs out, lays a new path.</summary>
    private struct path_job : IJobChunk
    {
        public float y_max;
        public nav_path_search[] searches;
        public CollisionWorld world;
        public pathfinding_system system;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var commons = chunk.GetReadOnlySpan<common_state_component>();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            var agents = chunk.GetSpan<navmesh_agent_component>();
            // PERF: the unit's own aim comes from its chunk, not a lookup per unit.
            var own_aims = chunk.Has<aim_direction>() ? chunk.GetReadOnlySpan<aim_direction>() : default;
            var search = searches[JobsUtility.WorkerIndex];
            var plans = chunk.Has<nav_path_plan>() ? chunk.GetSpan<nav_path_plan>() : default;
            for (var i = 0; i < entities.Length; i++)
            {
                ref var agent = ref agents[i];
                var position = poses[i].Position;
                if (!math.all(math.isfinite(position)) || !math.all(math.isfinite(agent.destination_expect)))
                    system.log_not_finite(entities[i], position, agent);
                var waypoints = chunk.GetBuffer<nav_waypoint_component>(i);
                var dt = commons[i].delta_time;
                if (roles[i].move_type == move_type.air)
                {
                    var snap = agent.air_unit_snap_destination && (own_aims.IsEmpty || own_aims[i].aim_target.valid());
                    air(ref agent, waypoints, position, dt, snap);
                }
                else ground(entities[i], ref agent, waypoints, position, dt, search, ref plans.IsEmpty ? ref no_plan : ref plans[i], !plans.IsEmpty);
            }
        }

        private readonly void ground(Entity unit, ref navmesh_agent_component agent, DynamicBuffer<nav_waypoint_component> waypoints, float3 position,
            float dt, nav_path_search search, ref nav_path_plan plan, bool planned)
        {
            var destination_known = search.map(agent.destination_expect, agent.nav_location_extents, agent.agent_type_id, agent.area_mask, out var destination);
            if (destination_known)
            {
                agent.destination_valid = destination.position;
                if (waypoints.Length > 0) waypoints[^1] = new nav_waypoint_component(destination.position);
                else waypoints.Add(new nav_waypoint_component(destination.position));
            }
            else if (math.all(math.isfinite(agent.destination_expect))) system.log_destination_off_mesh(unit, agent);

            agent.timer -= dt;
            if (agent.timer > 0) return;
            agent.timer = agent.seek_interval;

            if (!search.map(position, agent.nav_location_extents, agent.agent_type_id, agent.area_mask, out var start))
            {
                if (math.all(math.isfinite(position))) system.log_position_off_mesh(unit, position, agent);
                return;
            }
            if (math.lengthsq((start.position - position).xz) > off_mesh_distance * off_mesh_distance) system.log_position_off_mesh(unit, position, agent);
            if (!destination_known) return;

            var corners = search.find_corners(start, destination, agent.area_mask, out var complete);
            if (corners.IsEmpty) return;
            if (planned && plan.keeps_current_path(destination.position, complete, length_of(corners), waypoints.AsSpan(), agent.current_waypoint_index, position))
                return;
            waypoints.Clear();
            foreach (ref readonly var corner in corners) waypoints.Add(new nav_waypoint_component(corner.position));
            // A partial corridor keeps its own end: the every-step update of the last waypoint then moves the
            // destination after it instead of replacing it.
            if (planned && !complete && !corners[^1].position.Equals(destination.position)) waypoints.Add(new nav_waypoint_component(destination.position));
            agent.current_waypoint_index = 1;
            if (planned) plan = new nav_path_plan { destination = destination.position, partial = !complete };
        }

        private static float length_of(ReadOnlySpan<NavMeshLocation> corners)
        {
            var metres = 0f;
            for (var k = 1; k < corners.Length; k++) metres += math.distance(corners[k - 1].position, corners[k].position);
            return metres;
        }

        /// <summary>
        /// Start and end lifted over the ground, the middle lifted too, and a second point that steps aside and up from
        /// a wall between start and middle; every point capped at the map's ceiling.
        /// </summary>
        private readonly void air(ref navmesh_agent_component agent, DynamicBuffer<nav_waypoint_component> waypoints, float3 position, float dt, bool snap)
        {
            agent.timer -= dt;
            if (agent.timer > 0) return;
            agent.timer = agent.seek_interval;

            var s = lift(position);
            var d = snap ? agent.destination_expect : lift(agent.destination_expect);
            var m = lift(s + (d - s) * 0.5f);
            float3 p;
            if (world.CastRay(new RaycastInput(s, m, ground_filter), out var hit))
            {
                var along = m - s;
                var n = math.lengthsq(along) > min_normal ? math.normalize(along) : float3.zero;
                var h = hit.Position;
                p = new float3(h.x - wall_clearance * n.z, h.y + wall_clearance, h.z + wall_clearance * n.x);
            }
            else p = s + (m - s) * 0.5f;

            s.y = math.min(s.y, y_max);
            p.y = math.min(p.y, y_max);
            m.y = math.min(m.y, y_max);
            d.y = math.min(d.y, y_max);
            waypoints.Clear();
            waypoints.Add(new nav_waypoint_component(s));
            waypoints.Add(new nav_waypoint_component(p));
            waypoints.Add(new nav_waypoint_component(m));
            waypoints.Add(new nav_waypoint_component(d));
            agent.destination_valid = d;
        }

        /// <summary>The point moved to <see cref="flight_height"/> over the ground a vertical probe finds under it; unchanged without ground.</summary>
        private readonly float3 lift(float3 point)
        {
            var ray = new RaycastInput(point + new float3(0, probe_reach, 0), point - new float3(0, probe_reach, 0), ground_filter);
            return world.CastRay(ray, out var hit) ? hit.Position + new float3(0, flight_height, 0) : point;
        }

        /// <summary>Any query layer; meets only the environment layer (the ground).</summary>
        private static CollisionFilter ground_filter => new(0xFFFF_FFFFu, (uint)layer_mask.envir, 0);
    }
}
