using Engine.Core.Mathematics;

namespace Engine.Navigation;

// Sliced A* over polygons. A node stands for a polygon and where the path pulled tight through its corridor crosses
// into it; the cost is that path's length times the area cost of each polygon it crosses (see the search cost), and
// the estimate is the straight distance to the end times the cheapest admitted area cost, so it never overestimates.
public sealed partial class NavMeshQuery
{
    private readonly int[] _path;
    private readonly float[] _costs = new float[NavMeshAreas.Count];
    private PathQueryStatus _status = PathQueryStatus.Failure;
    private MeshInstance? _searchInstance;
    private int _endPolygon;
    private float3 _endPosition;
    private int _areaMask;
    private float _estimateScale;
    private int _bestNode;
    private float _bestEstimate;
    private bool _outOfNodes;
    private int _expansions;
    private int _pathCount;

    /// <summary>
    /// Starts a search from <paramref name="start"/> to <paramref name="end"/> over polygons whose area bit is set in
    /// <paramref name="areaMask"/>. <paramref name="costs"/> gives the cost per metre by area index; missing entries
    /// (or an empty span) take the world's defaults. Returns InProgress, Success when both lie on one polygon, or
    /// Failure | InvalidParam for invalid locations, locations on different meshes, an empty mask, a start or end
    /// polygon outside the mask, or a negative or non-finite cost.
    /// </summary>
    public PathQueryStatus BeginFindPath(NavMeshLocation start, NavMeshLocation end, int areaMask = NavMeshAreas.AllAreas,
        ReadOnlySpan<float> costs = default)
    {
        _pathCount = 0;
        _searchInstance = null;
        _outOfNodes = false;
        _expansions = 0;
        _status = PathQueryStatus.Failure | PathQueryStatus.InvalidParam;
        var pool = _pool;
        var instance = Resolve(start.polygon, out var data);
        if (pool is null || instance is null || !IsValid(end.polygon) || end.polygon.Slot != start.polygon.Slot
            || areaMask == 0 || !math.all(math.isfinite(start.position)) || !math.all(math.isfinite(end.position)))
            return _status;
        var startPolygon = start.polygon.Polygon;
        var endPolygon = end.polygon.Polygon;
        if (((areaMask >> data!.PolyAreas[startPolygon]) & 1) == 0 || ((areaMask >> data.PolyAreas[endPolygon]) & 1) == 0)
            return _status;

        var cheapest = float.MaxValue;
        var dearest = 0f;
        for (var a = 0; a < NavMeshAreas.Count; a++)
        {
            var cost = a < costs.Length ? costs[a] : _world.GetAreaCost(a);
            if (!float.IsFinite(cost) || cost < 0f) return _status;
            _costs[a] = cost;
            if (((areaMask >> a) & 1) == 0) continue;
            cheapest = MathF.Min(cheapest, cost);
            if (((data.AreasPresent >> a) & 1) != 0) dearest = MathF.Max(dearest, cost);
        }
        // One cost for every area the search can cross: walks are weighed whole, without finding the polygons they cross.
        var present = data.AreasPresent & areaMask;
        _uniformCost = true;
        for (var a = 0; a < NavMeshAreas.Count; a++)
            if (((present >> a) & 1) != 0 && _costs[a] != dearest) _uniformCost = false;
        _uniformWeight = dearest;

        _searchInstance = instance;
        _areaMask = areaMask;
        _estimateScale = cheapest;
        _endPolygon = endPolygon;
        _endPosition = math.transform(instance.WorldToLocal, end.position);
        pool.Clear();
        var node = pool.Allocate(startPolygon);
        ref var n = ref pool.Nodes[node];
        n.Position = math.transform(instance.WorldToLocal, start.position);
        n.PortalLeft = n.PortalRight = n.Position;
        n.Funnel = new SearchFunnel { Apex = n.Position, Left = n.Position, Right = n.Position };
        n.Cost = 0f;
        _bestEstimate = math.distance(n.Position, _endPosition) * cheapest;
        n.Total = _bestEstimate;
        _bestNode = node;
        if (startPolygon == endPolygon)
        {
            _status = PathQueryStatus.Success;
            return _status;
        }
        pool.Push(node);
        _status = PathQueryStatus.InProgress;
        return _status;
    }

    /// <summary>
    /// Expands at most <paramref name="iterations"/> polygons. Returns InProgress while polygons are left to look at,
    /// then Success when the end polygon was reached, or Success | PartialResult when everything reachable within the
    /// node pool was looked at without reaching it (the path then leads to the polygon nearest the end). OutOfNodes is
    /// added, during and after, once a polygon had to be skipped because the pool was full: a bigger iteration budget
    /// only finishes sooner, a bigger pool can turn a partial result into a full one.
    /// </summary>
    public PathQueryStatus UpdateFindPath(int iterations, out int iterationsPerformed)
    {
        iterationsPerformed = 0;
        if (!_status.IsInProgress()) return _status;
        var pool = _pool;
        var instance = _searchInstance;
        if (pool is null || instance is null || _world.Resolve(instance.Slot, instance.Generation) is null)
            return _status = PathQueryStatus.Failure;

        var data = instance.Data;
        var nodes = pool.Nodes;
        while (iterationsPerformed < iterations && !pool.OpenEmpty)
        {
            iterationsPerformed++;
            // A polygon is looked at again only when a cheaper way into it turns up, so this never binds on a sound
            // mesh; it keeps a damaged one from keeping a worker busy.
            if (++_expansions > 8 * pool.Capacity + 64) return _status = Finished(PathQueryStatus.Success | PathQueryStatus.PartialResult);
            var current = pool.Pop();
            nodes[current].Closed = true;
            var polygon = nodes[current].Polygon;
            if (polygon == _endPolygon)
            {
                _bestNode = current;
                return _status = Finished(PathQueryStatus.Success);
            }
            var parentPolygon = nodes[current].Parent >= 0 ? nodes[nodes[current].Parent].Polygon : -1;
            for (var l = data.PolyFirstLink[polygon]; l < data.PolyFirstLink[polygon + 1]; l++)
            {
                var target = data.Links[l].Target;
                if (target == parentPolygon || ((_areaMask >> data.PolyAreas[target]) & 1) == 0) continue;
                var cost = Enter(data, nodes, current, l, target, out var funnel, out var entry);
                var estimate = target == _endPolygon ? 0f : math.distance(entry, _endPosition) * _estimateScale;
                var total = cost + estimate;

                var node = pool.Find(target);
                if (node < 0)
                {
                    node = pool.Allocate(target);
                    if (node < 0)
                    {
                        _outOfNodes = true;
                        continue;
                    }
                }
                // Where the path enters depends on the corridor, so two ways into a polygon compare by what they
                // promise in all; a polygon never takes a parent that descends from it.
                else if (total >= nodes[node].Total || DescendsFrom(nodes, current, node)) continue;

                ref var n = ref nodes[node];
                n.Parent = current;
                n.Position = entry;
                n.PortalLeft = data.LinkPortalLeft[l];
                n.PortalRight = data.LinkPortalRight[l];
                n.Funnel = funnel;
                if (n.Funnel.ApexNode == CandidateNode) n.Funnel.ApexNode = node;
                if (n.Funnel.LeftNode == CandidateNode) n.Funnel.LeftNode = node;
                if (n.Funnel.RightNode == CandidateNode) n.Funnel.RightNode = node;
                n.Cost = cost;
                n.Total = total;
                n.Closed = false;
                if (n.HeapIndex >= 0) pool.Decreased(node);
                else pool.Push(node);
                if (estimate < _bestEstimate)
                {
                    _bestEstimate = estimate;
                    _bestNode = node;
                }
            }
        }
        if (pool.OpenEmpty) return _status = Finished(PathQueryStatus.Success | PathQueryStatus.PartialResult);
        return _status = PathQueryStatus.InProgress | (_outOfNodes ? PathQueryStatus.OutOfNodes : 0);
    }

    private static bool DescendsFrom(SearchNode[] nodes, int node, int ancestor)
    {
        for (var n = node; n >= 0; n = nodes[n].Parent)
            if (n == ancestor) return true;
        return false;
    }

    private PathQueryStatus Finished(PathQueryStatus status) => _outOfNodes ? status | PathQueryStatus.OutOfNodes : status;

    /// <summary>
    /// Ends the search and builds its polygon path, start polygon first. A search still in progress ends with what it
    /// has (Success | PartialResult). Returns Failure when no search succeeded or began.
    /// </summary>
    public PathQueryStatus EndFindPath(out int pathSize)
    {
        pathSize = 0;
        var pool = _pool;
        if (pool is null || _status.IsFailure()) return PathQueryStatus.Failure | (_status & PathQueryStatus.DetailMask);
        if (_status.IsInProgress()) _status = Finished(PathQueryStatus.Success | PathQueryStatus.PartialResult);
        var nodes = pool.Nodes;
        if (nodes[_bestNode].Polygon != _endPolygon) _status |= PathQueryStatus.PartialResult;

        var count = 0;
        for (var n = _bestNode; n >= 0 && count <= pool.Count; n = nodes[n].Parent) count++;
        if (count > pool.Count) return _status = PathQueryStatus.Failure; // cannot happen; never walk a cycle
        var i = count;
        for (var n = _bestNode; n >= 0; n = nodes[n].Parent) _path[--i] = nodes[n].Polygon;
        _pathCount = count;
        pathSize = count;
        var status = _status;
        _status = PathQueryStatus.Failure; // the next update or end needs a new begin
        return status;
    }

    /// <summary>Copies the path of the last <see cref="EndFindPath"/> into <paramref name="path"/>; returns how many were copied.</summary>
    public int GetPathResult(Span<PolygonId> path)
    {
        var instance = _searchInstance;
        if (instance is null) return 0;
        var count = Math.Min(path.Length, _pathCount);
        for (var i = 0; i < count; i++) path[i] = instance.Id(_path[i]);
        return count;
    }
}
