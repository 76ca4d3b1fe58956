using Engine.Core.Mathematics;
using Engine.Entities.Collections;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.presentation;

namespace Game.battle.combat;

/// <summary>
/// The game's rule for telling teams and alliances apart in collision filters, and thin wrappers of the
/// collision world's queries. Pure apart from the queries, which only read the world: safe in parallel jobs
/// (except <see cref="get_point_on_map"/>, which reads the camera snapshot on the main thread).
/// </summary>
/// <remarks>
/// Bits 20 to 31 of a mask are team bits: team t owns bit (t + 19) mod 32. A unit's body keeps only its own
/// team bit among them in its collides-with mask; a query names the teams it may hit in its belongs-to mask.
/// A team's bodies also carry the byte tag alliance × 10 + team, read back from hits by <see cref="filting"/>.
/// </remarks>
public readonly struct physics_utility
{
    /// <summary>The twelve team bits of a collision mask (teams 1 to 12).</summary>
    public const uint team_bits = 0xFFF0_0000u;

    /// <summary>Length of the ray <see cref="get_point_on_map"/> casts from the camera.</summary>
    public const float map_ray_length = 1000f;

    /// <summary>The bit team <paramref name="team_id"/> owns; team 0 owns bit 19, outside <see cref="team_bits"/>.</summary>
    public static uint team_bit(int team_id) => 1u << ((team_id + 19) & 31);

    /// <summary>
    /// The team bits of a query's belongs-to mask: which teams the query may meet, given the own team and the
    /// alliance map (alliance id to its team ids). An alliance the map does not list has no teams; a filter value
    /// outside its enumeration counts as <c>none</c>.
    /// </summary>
    public static uint get_filter_blongsto(alliance_filter alliance_filter, team_filter team_filter, in team_info own,
        in NativeParallelMultiHashMap<int, int> alliance_map)
    {
        var own_bit = team_bit(own.team_id);
        if (team_filter == team_filter.self_team) return own_bit;
        var other_team = team_filter == team_filter.other_team;
        switch (alliance_filter)
        {
            case alliance_filter.other_alliance:
                return ~alliance_bits(own.alliance_id, alliance_map) & team_bits;
            case alliance_filter.same_alliance:
                var allies = alliance_bits(own.alliance_id, alliance_map);
                return other_team ? allies ^ own_bit : allies;
            default:
                return other_team ? ~own_bit & team_bits : team_bits;
        }
    }

    /// <summary>The OR of the team bits of every team the map lists for <paramref name="alliance_id"/>; 0 when it lists none.</summary>
    public static uint alliance_bits(int alliance_id, in NativeParallelMultiHashMap<int, int> alliance_map)
    {
        var bits = 0u;
        if (!alliance_map.IsCreated) return bits;
        if (!alliance_map.TryGetFirstValue(alliance_id, out var team, out var it)) return bits;
        do bits |= team_bit(team);
        while (alliance_map.TryGetNextValue(alliance_id, out team, ref it));
        return bits;
    }

    /// <summary>
    /// The custom tag of a team's bodies: alliance × 10 + team, truncated to a byte. Only team ids 1 to 9 keep
    /// the tag unambiguous: from team 10 up the tag reads as the next alliance (alliance 1 team 10 gives 20, which
    /// is alliance 2's range), so content keeps to teams 1..9.
    /// </summary>
    public static byte get_custom_tag(in team_info team) => unchecked((byte)(team.alliance_id * 10 + team.team_id));

    /// <summary>True when <paramref name="tag"/> lies strictly between alliance × 10 and alliance × 10 + 10 (byte arithmetic).</summary>
    public static bool contains_in_alliance(byte tag, int alliance_id)
    {
        var low = unchecked((byte)(alliance_id * 10));
        var high = unchecked((byte)(alliance_id * 10 + 10));
        return low < tag && tag < high;
    }

    /// <summary>
    /// Whether the body at <paramref name="body_index"/> passes the team and alliance choice, read from its custom
    /// tag: the same choice as <see cref="get_filter_blongsto"/>, for bodies a query has already found.
    /// </summary>
    public static bool filting(int body_index, CollisionWorld world, alliance_filter alliance_filter, team_filter team_filter, in team_info own)
    {
        var tag = world.GetCustomTags(body_index);
        var own_tag = get_custom_tag(own);
        if (team_filter == team_filter.self_team) return tag == own_tag;
        var other_team = team_filter == team_filter.other_team;
        return alliance_filter switch
        {
            alliance_filter.other_alliance => !contains_in_alliance(tag, own.alliance_id),
            alliance_filter.same_alliance => contains_in_alliance(tag, own.alliance_id) && (!other_team || tag != own_tag),
            _ => !other_team || tag != own_tag,
        };
    }

    /// <summary>
    /// Casts a ray from the battle camera through the screen point (pixels, origin bottom left, y up) for
    /// <see cref="map_ray_length"/> units against the environment layer; the closest hit. Main thread only.
    /// </summary>
    public static bool get_point_on_map(float screen_x, float screen_y, out RaycastHit hit, CollisionWorld world)
    {
        var cam = camera_data_update_system.camera_Data;
        var nx = 2f * screen_x / cam.pixelWidth - 1f;
        var ny = 2f * screen_y / cam.pixelHeight - 1f;
        // The projection scales view x and y by its diagonal; undoing it gives the view direction through the point.
        var p = cam.camProjMatrix;
        var direction = math.normalize(cam.camRight * (nx / p.c0.x) + cam.camUp * (ny / p.c1.y) + cam.camForward);
        var filter = new CollisionFilter(0xFFFF_FFFFu, 2u, 0);
        // Non-finite directions (no screen size yet) make the engine find nothing.
        return world.CastRay(new RaycastInput(cam.cameraPos, cam.cameraPos + direction * map_ray_length, filter), out hit);
    }

    // The query wrappers hand their arguments unchanged to the engine's query of the same kind.
    // List forms append; the engine finds nothing for non-finite input, negative sizes, a non-positive sweep
    // distance or a zero sweep direction.

    public static bool Check_Sphere(CollisionWorld world, float radius, float3 position, CollisionFilter filter, QueryInteraction query_interaction) =>
        world.CheckSphere(position, radius, filter, query_interaction);

    public static bool get_unit_OverlapSphere(CollisionWorld world, float radius, float3 position, List<DistanceHit> hits,
        CollisionFilter filter, QueryInteraction query_interaction) =>
        world.OverlapSphere(position, radius, hits, filter, query_interaction);

    /// <summary>
    /// The first <paramref name="max_hits"/> hits of <see cref="get_unit_OverlapSphere"/>, in its order: the query
    /// stops once that many are kept. Appends; a <paramref name="max_hits"/> of 0 or less finds nothing.
    /// </summary>
    public static bool get_unit_OverlapSphere_first(CollisionWorld world, float radius, float3 position, List<DistanceHit> hits, int max_hits,
        CollisionFilter filter, QueryInteraction query_interaction)
    {
        if (!(radius >= 0f) || max_hits <= 0) return false;
        var before = hits.Count;
        var collector = new first_hits_collector(radius, hits, before + max_hits);
        world.CalculateDistance(new PointDistanceInput(position, radius, filter, query_interaction), ref collector);
        return hits.Count > before;
    }

    /// <summary>Keeps hits in the order offered until the list holds <c>limit</c>, then asks the query to stop.</summary>
    private struct first_hits_collector(float max_fraction, List<DistanceHit> hits, int limit) : ICollector<DistanceHit>
    {
        // Read before the walk (false: the full sphere path with its hit order) and after each kept hit (stop when full).
        public readonly bool EarlyOutOnFirstHit => hits.Count >= limit;
        public readonly float MaxFraction => max_fraction;
        public readonly int NumHits => hits.Count;

        public readonly bool AddHit(DistanceHit hit)
        {
            hits.Add(hit);
            return true;
        }
    }

    public static bool get_unit_OverlapCapsule(CollisionWorld world, float radius, float3 point1, float3 point2, List<DistanceHit> hits,
        CollisionFilter filter, QueryInteraction query_interaction) =>
        world.OverlapCapsule(point1, point2, radius, hits, filter, query_interaction);

    public static bool get_unit_OverlapBox(CollisionWorld world, List<DistanceHit> hits, CollisionFilter filter, QueryInteraction query_interaction,
        float3 center, quaternion orientation, float3 half_extents) =>
        world.OverlapBox(center, orientation, half_extents, hits, filter, query_interaction);

    public static bool get_unit_CastRay(CollisionWorld world, float3 start, float3 end, out RaycastHit hit, CollisionFilter filter) =>
        world.CastRay(new RaycastInput(start, end, filter), out hit);

    public static bool get_unit_CastRayAll(CollisionWorld world, float3 start, float3 end, List<RaycastHit> hits, CollisionFilter filter) =>
        world.CastRay(new RaycastInput(start, end, filter), hits);

    public static bool get_unit_SphereCast(CollisionWorld world, float3 origin, float radius, float3 direction, float max_distance,
        out ColliderCastHit hit, CollisionFilter filter, QueryInteraction query_interaction) =>
        world.SphereCast(origin, radius, direction, max_distance, out hit, filter, query_interaction);

    public static bool get_unit_SphereCastAll(CollisionWorld world, float3 origin, float radius, float3 direction, float max_distance,
        List<ColliderCastHit> hits, CollisionFilter filter, QueryInteraction query_interaction) =>
        world.SphereCastAll(origin, radius, direction, max_distance, hits, filter, query_interaction);

    public static bool get_unit_BoxCast(CollisionWorld world, out ColliderCastHit hit, CollisionFilter filter, QueryInteraction query_interaction,
        float3 center, quaternion orientation, float3 half_extents, float3 direction, float max_distance) =>
        world.BoxCast(center, orientation, half_extents, direction, max_distance, out hit, filter, query_interaction);

    public static bool get_unit_BoxCastAll(CollisionWorld world, List<ColliderCastHit> hits, CollisionFilter filter, QueryInteraction query_interaction,
        float3 center, quaternion orientation, float3 half_extents, float3 direction, float max_distance) =>
        world.BoxCastAll(center, orientation, half_extents, direction, max_distance, hits, filter, query_interaction);
}
