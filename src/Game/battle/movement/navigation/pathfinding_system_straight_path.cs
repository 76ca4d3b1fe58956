using Engine.Core.Mathematics;
using Engine.Navigation;

namespace Game.battle.movement;

// The funnel over a polygon corridor. Planar tests use x and z in the frame of the apex polygon; a mesh instance
// shares one frame among all its polygons, so an apex carried from one polygon to the next stays right.
public sealed partial class pathfinding_system
{
    /// <summary>
    /// The corners of the shortest way from <paramref name="start"/> to <paramref name="end"/> through the corridor
    /// <paramref name="polygons"/>: the start, every corner where the way turns around a portal end, a corner where it
    /// crosses onto or off an off-mesh link, and the end. At most <paramref name="corners"/>' length; a longer way is
    /// cut there. Failure when the first polygon is invalid or two neighbours of the corridor share no portal.
    /// </summary>
    public static PathQueryStatus FindStraightPath(NavMeshQuery query, float3 start, float3 end, ReadOnlySpan<PolygonId> polygons,
        Span<NavMeshLocation> corners, out int count)
    {
        count = 0;
        var max = Math.Min(corners.Length, MaxPathSize);
        if (polygons.IsEmpty || max == 0 || !query.IsValid(polygons[0]))
        {
            if (!corners.IsEmpty) corners[0] = default;
            return PathQueryStatus.Failure;
        }
        corners[0] = query.CreateLocation(start, polygons[0]);
        var n = 1;
        var apex_index = 0;
        var length = polygons.Length;
        if (length > 1)
        {
            var apex = math.transform(query.PolygonWorldToLocalMatrix(polygons[0]), start);
            var left = float3.zero;
            var right = float3.zero;
            var left_index = -1;
            var right_index = -1;
            for (var i = 1; i <= length; i++)
            {
                var w = query.PolygonWorldToLocalMatrix(polygons[apex_index]);
                float3 vl, vr;
                if (i == length) vl = vr = math.transform(w, end);
                else
                {
                    if (!query.GetPortalPoints(polygons[i - 1], polygons[i], out var portal_left, out var portal_right)) return PathQueryStatus.Failure;
                    vl = math.transform(w, portal_left);
                    vr = math.transform(w, portal_right);
                }
                vl -= apex;
                vr -= apex;
                if (Perp2D(vl, vr) < 0) (vl, vr) = (vr, vl);

                var turn_index = -1;
                var turn = float3.zero;
                if (Perp2D(left, vr) < 0)
                {
                    turn_index = left_index;
                    turn = left;
                }
                else if (Perp2D(right, vl) > 0)
                {
                    turn_index = right_index;
                    turn = right;
                }
                if (turn_index >= 0)
                {
                    var term = math.transform(query.PolygonLocalToWorldMatrix(polygons[apex_index]), apex + turn);
                    n = RetracePortals(query, polygons, apex_index, turn_index, corners, n, term, max);
                    if (n == max)
                    {
                        count = n;
                        return PathQueryStatus.Success;
                    }
                    apex = math.transform(w, term);
                    left = right = float3.zero;
                    apex_index = turn_index;
                    i = turn_index;
                    continue;
                }
                if (Perp2D(left, vl) >= 0)
                {
                    left = vl;
                    left_index = i;
                }
                if (Perp2D(right, vr) <= 0)
                {
                    right = vr;
                    right_index = i;
                }
            }
        }
        if (corners[n - 1].position.Equals(end)) n--;
        count = RetracePortals(query, polygons, apex_index, length - 1, corners, n, end, max);
        return PathQueryStatus.Success;
    }

    /// <summary>u.z·v.x − u.x·v.z: positive when v lies to the right of u (facing +z, +x is to the right).</summary>
    private static float Perp2D(float3 u, float3 v) => u.z * v.x - u.x * v.z;

    /// <summary>
    /// Adds the corners between the apex polygon <paramref name="from"/> and polygon <paramref name="to"/>: one where the
    /// line toward <paramref name="term"/> crosses from ground onto an off-mesh link or back, then <paramref name="term"/>
    /// itself on polygon <paramref name="to"/>. Returns the new corner count, stopping at <paramref name="max"/>.
    /// </summary>
    private static int RetracePortals(NavMeshQuery query, ReadOnlySpan<PolygonId> polygons, int from, int to, Span<NavMeshLocation> corners, int n,
        float3 term, int max)
    {
        for (var k = from; k < to - 1; k++)
        {
            if (query.GetPolygonType(polygons[k]) == query.GetPolygonType(polygons[k + 1])) continue;
            query.GetPortalPoints(polygons[k], polygons[k + 1], out var l, out var r);
            var c = ClosestPointOnLine(l, r, corners[n - 1].position, term);
            corners[n++] = query.CreateLocation(c, polygons[k + 1]);
            if (n == max) return n;
        }
        if (n >= max) return n;
        corners[n] = query.CreateLocation(term, polygons[to]);
        return n + 1;
    }

    /// <summary>The point of the line through <paramref name="p0"/> and <paramref name="p1"/> nearest the line through q0 and q1; unclamped.</summary>
    public static float3 ClosestPointOnLine(float3 p0, float3 p1, float3 q0, float3 q1)
    {
        var u = p1 - p0;
        var v = q1 - q0;
        var w = p0 - q0;
        var a = math.dot(u, u);
        var b = math.dot(u, v);
        var c = math.dot(v, v);
        var d = math.dot(u, w);
        var e = math.dot(v, w);
        var denominator = a * c - b * b;
        var s = denominator != 0 ? (b * e - c * d) / denominator : 0f;
        return p0 + s * u;
    }
}
