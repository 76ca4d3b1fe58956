using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Point and path queries on the meshes of one <see cref="NavMeshWorld"/>.
/// <para>
/// A query object is not thread-safe: one worker uses it at a time. The meshes are immutable, so any number of
/// query objects may run at once on different workers. Every call is allocation-free after construction, and
/// bad input (non-finite points, an unknown agent type, an empty area mask, ids of removed meshes) gives an
/// invalid location, false or a <see cref="PathQueryStatus.Failure"/> status, never an exception.
/// </para>
/// </summary>
public sealed partial class NavMeshQuery : IDisposable
{
    private readonly NavMeshWorld _world;
    private NavMeshNodePool? _pool;

    /// <param name="world">The world whose meshes are searched.</param>
    /// <param name="pathNodePoolSize">Most polygons one path search may look at (the game uses 128).</param>
    public NavMeshQuery(NavMeshWorld world, int pathNodePoolSize)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (pathNodePoolSize < 1)
        {
            Log.Error($"navigation: node pool of {pathNodePoolSize} raised to 1");
            pathNodePoolSize = 1;
        }
        _world = world;
        _pool = new NavMeshNodePool(pathNodePoolSize);
        _path = new int[pathNodePoolSize];
        _corridor = new int[pathNodePoolSize];
    }

    public int NodePoolSize => _path.Length;

    /// <summary>Nodes the current or last path search took from the pool (a measure of how much it looked at).</summary>
    public int NodesUsed => _pool?.Count ?? 0;

    public void Dispose()
    {
        _pool = null;
        _status = PathQueryStatus.Failure;
    }

    /// <summary>
    /// The point of the nearest polygon (ground only, area admitted by <paramref name="areaMask"/>, mesh baked for
    /// <paramref name="agentTypeID"/>) whose nearest point lies inside the box of half size <paramref name="extents"/>
    /// around <paramref name="position"/>. Invalid location when there is none.
    /// </summary>
    public NavMeshLocation MapLocation(float3 position, float3 extents, int agentTypeID, int areaMask = NavMeshAreas.AllAreas)
    {
        if (_pool is null || areaMask == 0 || !math.all(math.isfinite(position)) || !math.all(math.isfinite(extents)))
            return default;
        extents = math.abs(extents);
        var instances = _world.Instances;
        var best = float.MaxValue;
        MeshInstance? bestInstance = null;
        var bestPolygon = -1;
        var bestPoint = float3.zero;
        foreach (var instance in instances)
        {
            if (instance is null || instance.Data.agentTypeID != agentTypeID) continue;
            var p = math.transform(instance.WorldToLocal, position);
            var e = math.mul(instance.AbsWorldToLocal, extents);
            if (NearestInMesh(instance.Data, p, e, areaMask, ref best, out var polygon, out var point))
            {
                bestInstance = instance;
                bestPolygon = polygon;
                bestPoint = point;
            }
        }
        return bestInstance is null
            ? default
            : new NavMeshLocation(math.transform(bestInstance.LocalToWorld, bestPoint), bestInstance.Id(bestPolygon));
    }

    internal static bool NearestInMesh(NavMeshData data, float3 p, float3 e, int areaMask, ref float best, out int polygon, out float3 point)
    {
        polygon = -1;
        point = default;
        var qmin = p - e;
        var qmax = p + e;
        var grid = data.Grid;
        // PERF: first the polygons straight above or below the point, found with a containment test alone, so the
        // nearest is usually known before the wider sweep, whose bounds test then rejects almost everything else.
        grid.CellRange(p, p, out var cx, out var cz, out _, out _);
        foreach (var poly in grid.Cell(cx, cz))
        {
            if (poly >= data.GroundPolygonCount || ((areaMask >> data.PolyAreas[poly]) & 1) == 0) continue;
            var pmin = data.PolyMin[poly];
            var pmax = data.PolyMax[poly];
            if (pmin.x > p.x || pmax.x < p.x || pmin.z > p.z || pmax.z < p.z || pmin.y > qmax.y || pmax.y < qmin.y) continue;
            if (!PolygonGeometry.ContainsXZ(data, poly, p)) continue;
            var dy = PolygonGeometry.HeightAt(data, poly, p) - p.y;
            if (MathF.Abs(dy) > e.y || dy * dy >= best) continue;
            best = dy * dy;
            polygon = poly;
            point = new float3(p.x, p.y + dy, p.z);
        }
        // PERF: a point on the surface itself (a destination laid on flat ground) has nothing strictly nearer.
        if (polygon >= 0 && best == 0f) return true;
        if (polygon >= 0)
        {
            // Anything nearer must come within the current best distance on every axis.
            var r = MathF.Sqrt(best);
            qmin = math.max(qmin, p - r);
            qmax = math.min(qmax, p + r);
        }
        grid.CellRange(qmin, qmax, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            foreach (var poly in grid.Cell(x, z))
            {
                if (poly >= data.GroundPolygonCount || ((areaMask >> data.PolyAreas[poly]) & 1) == 0) continue;
                var pmin = data.PolyMin[poly];
                var pmax = data.PolyMax[poly];
                if (pmin.x > qmax.x || pmax.x < qmin.x || pmin.z > qmax.z || pmax.z < qmin.z || pmin.y > qmax.y || pmax.y < qmin.y) continue;
                // Visit a polygon listed in several cells only in the first cell the lookup shares with it.
                if (Math.Max(grid.FirstCellX[poly], x0) != x || Math.Max(grid.FirstCellZ[poly], z0) != z) continue;
                // PERF: the bounds' distance is a lower bound; most candidates stop here.
                var dx = MathF.Max(0f, MathF.Max(pmin.x - p.x, p.x - pmax.x));
                var dy = MathF.Max(0f, MathF.Max(pmin.y - p.y, p.y - pmax.y));
                var dz = MathF.Max(0f, MathF.Max(pmin.z - p.z, p.z - pmax.z));
                if (dx * dx + dy * dy + dz * dz >= best) continue;
                Consider(data, poly, p, e, ref best, ref polygon, ref point);
            }
        }
        return polygon >= 0;
    }

    private static void Consider(NavMeshData data, int poly, float3 p, float3 e, ref float best, ref int polygon, ref float3 point)
    {
        var q = PolygonGeometry.ClosestPoint(data, poly, p);
        var d = q - p;
        if (MathF.Abs(d.x) > e.x || MathF.Abs(d.y) > e.y || MathF.Abs(d.z) > e.z) return;
        var dist = math.lengthsq(d);
        if (dist < best)
        {
            best = dist;
            polygon = poly;
            point = q;
        }
    }

    /// <summary>Whether the polygon belongs to a mesh instance that is still in the world.</summary>
    public bool IsValid(PolygonId polygon) => Resolve(polygon, out _) is not null;

    public bool IsValid(NavMeshLocation location) => IsValid(location.polygon);

    /// <summary>The point of <paramref name="polygon"/> nearest to <paramref name="position"/>; invalid location for a bad polygon.</summary>
    public NavMeshLocation CreateLocation(float3 position, PolygonId polygon)
    {
        var instance = Resolve(polygon, out var data);
        if (instance is null || !math.all(math.isfinite(position))) return default;
        var local = math.transform(instance.WorldToLocal, position);
        var q = PolygonGeometry.ClosestPoint(data!, polygon.Polygon, local);
        return new NavMeshLocation(math.transform(instance.LocalToWorld, q), polygon);
    }

    /// <summary>Ground, or off-mesh connection; Ground for an invalid polygon.</summary>
    public NavMeshPolyTypes GetPolygonType(PolygonId polygon) =>
        Resolve(polygon, out var data) is null ? NavMeshPolyTypes.Ground : data!.GetPolygonType(polygon.Polygon);

    /// <summary>Area index of the polygon, or -1 when invalid.</summary>
    public int GetPolygonArea(PolygonId polygon) => Resolve(polygon, out var data) is null ? -1 : data!.PolyAreas[polygon.Polygon];

    /// <summary>Agent type of the polygon's mesh, or -1 when invalid.</summary>
    public int GetAgentTypeIdForPolygon(PolygonId polygon) => Resolve(polygon, out var data) is null ? -1 : data!.agentTypeID;

    /// <summary>
    /// The polygon's frame to world. Every polygon of a mesh instance shares the instance's frame (its position and
    /// rotation), so corners computed in one polygon's frame stay right in its neighbours'. Identity when invalid.
    /// </summary>
    public float4x4 PolygonLocalToWorldMatrix(PolygonId polygon) =>
        Resolve(polygon, out _) is { } instance ? instance.LocalToWorld : float4x4.identity;

    /// <summary>Inverse of <see cref="PolygonLocalToWorldMatrix"/>.</summary>
    public float4x4 PolygonWorldToLocalMatrix(PolygonId polygon) =>
        Resolve(polygon, out _) is { } instance ? instance.WorldToLocal : float4x4.identity;

    /// <summary>
    /// End points (world) of the portal an agent crosses walking from polygon <paramref name="a"/> into its neighbour
    /// <paramref name="b"/>: <paramref name="left"/> on its left hand, <paramref name="right"/> on its right (y up,
    /// so facing +z the left hand is toward -x). Between ground and an off-mesh link both are the link's end point
    /// on that ground polygon. False when the polygons are invalid or not neighbours.
    /// </summary>
    public bool GetPortalPoints(PolygonId a, PolygonId b, out float3 left, out float3 right)
    {
        left = right = float3.zero;
        var instance = Resolve(a, out var data);
        if (instance is null || b.Slot != a.Slot || b.Generation != a.Generation || (uint)b.Polygon >= (uint)data!.PolygonCount)
            return false;
        var link = data.FindLink(a.Polygon, b.Polygon);
        if (link < 0) return false;
        left = math.transform(instance.LocalToWorld, data.LinkPortalLeft[link]);
        right = math.transform(instance.LocalToWorld, data.LinkPortalRight[link]);
        return true;
    }

    private MeshInstance? Resolve(PolygonId id, out NavMeshData? data)
    {
        data = null;
        if (_pool is null || id.IsNull) return null;
        var instance = _world.Resolve(id.Slot, id.Generation);
        if (instance is null || (uint)id.Polygon >= (uint)instance.Data.PolygonCount) return null;
        data = instance.Data;
        return instance;
    }
}
