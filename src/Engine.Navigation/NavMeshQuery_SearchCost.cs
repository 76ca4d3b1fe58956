using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using static Engine.Navigation.PolygonGeometry;

namespace Engine.Navigation;

// The path search's cost: the length of the way from the start pulled tight through the corridor so far (the funnel
// method, run along with the search), up to where it crosses into the polygon. Measuring the walk itself, not a
// chain of portal midpoints, keeps long portals of large polygons from zig-zagging the cost, so the corridor picked
// is the one whose pulled path is short. A node keeps the funnel as it stands on entering its polygon; a step
// through one more portal narrows it, and only when the way bends round one of its edges is the funnel pulled again
// from that bend over the portals since (the corridor back to the node that owns the bend point).
public sealed partial class NavMeshQuery
{
    /// <summary>Stands, in a funnel, for the portal being tried, which is not a node yet.</summary>
    private const int CandidateNode = -2;

    private readonly int[] _corridor;
    private int _corridorCount;
    private int _candidatePolygon;
    private float3 _candidateLeft, _candidateRight;
    private bool _uniformCost;
    private float _uniformWeight;

    /// <summary>
    /// The cost of entering <paramref name="target"/> from node <paramref name="current"/> through link
    /// <paramref name="link"/>: to the entry point, or to the end point when <paramref name="target"/> is the end polygon.
    /// </summary>
    private float Enter(NavMeshData data, SearchNode[] nodes, int current, int link, int target, out SearchFunnel funnel, out float3 entry)
    {
        _candidatePolygon = target;
        _candidateLeft = data.LinkPortalLeft[link];
        _candidateRight = data.LinkPortalRight[link];
        funnel = nodes[current].Funnel;
        var isEnd = target == _endPolygon;
        if (_uniformCost && !isEnd)
        {
            // PERF: most steps only narrow the funnel; no walk back along the corridor.
            var bend = Narrow(ref funnel, _candidateLeft, _candidateRight, CandidateNode, CandidateNode);
            if (bend == 0)
            {
                entry = Entry(funnel);
                return funnel.ApexCost + _uniformWeight * math.distance(funnel.Apex, entry);
            }
            BendAt(ref funnel, bend < 0, _uniformWeight * math.distance(funnel.Apex, bend < 0 ? funnel.Left : funnel.Right));
            if (funnel.ApexNode == CandidateNode)
            {
                entry = funnel.Apex; // the bend is an end of the candidate portal itself
                return funnel.ApexCost;
            }
        }
        return Pull(data, nodes, current, isEnd, ref funnel, out entry);
    }

    /// <summary>
    /// Pulls the funnel from its apex over the portals of the corridor since the apex's node, then the candidate's
    /// (and the end point, for the end polygon, whose cost is then the cost to the end).
    /// </summary>
    private float Pull(NavMeshData data, SearchNode[] nodes, int current, bool isEnd, ref SearchFunnel funnel, out float3 entry)
    {
        if (!Corridor(nodes, current, funnel.ApexNode))
        {
            // The apex's node left this corridor when a polygon on it took a cheaper parent: start over.
            funnel = nodes[0].Funnel;
            Corridor(nodes, current, 0);
        }
        var count = _corridorCount;
        var pull = new Pulled { Apex = funnel.Apex, Left = funnel.Apex, Right = funnel.Apex, Cost = funnel.ApexCost };
        Run(data, nodes, ref pull, 1, count);
        funnel = new SearchFunnel
        {
            Apex = pull.Apex, ApexCost = pull.Cost, Left = pull.Left, Right = pull.Right,
            ApexNode = NodeAt(pull.ApexAt), LeftNode = NodeAt(pull.LeftAt), RightNode = NodeAt(pull.RightAt),
        };
        entry = pull.ApexAt == count ? pull.Apex : Entry(funnel);
        var toEntry = pull.Cost + Walk(data, nodes, pull.Apex, pull.ApexAt, entry, count);
        if (!isEnd) return toEntry;
        Run(data, nodes, ref pull, count + 1, count + 1);
        return pull.Cost + Walk(data, nodes, pull.Apex, pull.ApexAt, _endPosition, count + 1);
    }

    /// <summary>The funnel while it is pulled over the corridor: points with their corridor positions.</summary>
    private struct Pulled
    {
        public float3 Apex, Left, Right;
        public int ApexAt, LeftAt, RightAt;
        public float Cost;

        /// <summary>The way bends at a funnel edge's end: it becomes the apex; the pull goes on after its portal.</summary>
        public int BendAt(float3 corner, int at, float walked)
        {
            Cost += walked;
            Apex = Left = Right = corner;
            return ApexAt = LeftAt = RightAt = at;
        }
    }

    /// <summary>The funnel method over corridor portals from..to; a bend moves the apex and starts again after it.</summary>
    private void Run(NavMeshData data, SearchNode[] nodes, ref Pulled f, int from, int to)
    {
        for (var k = from; k <= to; k++)
        {
            Portal(nodes, k, out var l, out var r);
            if (Cross(f.Apex, f.Right, r) >= 0f)
            {
                if (f.Apex == f.Right || Cross(f.Apex, f.Left, r) < 0f)
                {
                    f.Right = r;
                    f.RightAt = k;
                }
                else
                {
                    k = f.BendAt(f.Left, f.LeftAt, Walk(data, nodes, f.Apex, f.ApexAt, f.Left, f.LeftAt));
                    continue;
                }
            }
            if (Cross(f.Apex, f.Left, l) <= 0f)
            {
                if (f.Apex == f.Left || Cross(f.Apex, f.Right, l) > 0f)
                {
                    f.Left = l;
                    f.LeftAt = k;
                }
                else k = f.BendAt(f.Right, f.RightAt, Walk(data, nodes, f.Apex, f.ApexAt, f.Right, f.RightAt));
            }
        }
    }

    /// <summary>
    /// One step of the funnel through the portal (l, r) of node <paramref name="leftNode"/>/<paramref name="rightNode"/>:
    /// 0 when it only narrows, -1 when the way bends round the left edge, 1 round the right (the funnel then unchanged).
    /// </summary>
    private static int Narrow(ref SearchFunnel f, float3 l, float3 r, int leftNode, int rightNode)
    {
        if (Cross(f.Apex, f.Right, r) >= 0f)
        {
            if (f.Apex != f.Right && Cross(f.Apex, f.Left, r) >= 0f) return -1;
            f.Right = r;
            f.RightNode = rightNode;
        }
        if (Cross(f.Apex, f.Left, l) <= 0f)
        {
            if (f.Apex != f.Left && Cross(f.Apex, f.Right, l) <= 0f) return 1;
            f.Left = l;
            f.LeftNode = leftNode;
        }
        return 0;
    }

    private static void BendAt(ref SearchFunnel f, bool left, float walked)
    {
        f.ApexCost += walked;
        f.Apex = left ? f.Left : f.Right;
        f.ApexNode = left ? f.LeftNode : f.RightNode;
        f.Left = f.Right = f.Apex;
        f.LeftNode = f.RightNode = f.ApexNode;
    }

    /// <summary>Where the pulled path crosses the candidate portal: toward the end point, kept inside the funnel.</summary>
    private float3 Entry(in SearchFunnel f)
    {
        float3 pl = _candidateLeft, pr = _candidateRight;
        var tl = Along(f.Apex, f.Left, pl, pr, 0f);
        var tr = Along(f.Apex, f.Right, pl, pr, 1f);
        if (tl > tr) (tl, tr) = (tr, tl);
        var outLeft = Cross(f.Apex, f.Left, _endPosition) > 0f;
        var outRight = Cross(f.Apex, f.Right, _endPosition) < 0f;
        float t;
        if (outLeft && outRight)
        {
            // The end lies behind the apex (outside both edges at once): the side test cannot tell which way the walk
            // turns, so take the end of the funnel's reach that makes the shorter way on to the end point.
            float3 a = pl + (pr - pl) * tl, b = pl + (pr - pl) * tr;
            return math.distance(f.Apex, a) + math.distance(a, _endPosition) <= math.distance(f.Apex, b) + math.distance(b, _endPosition) ? a : b;
        }
        if (outLeft) t = tl;
        else if (outRight) t = tr;
        else t = math.clamp(Along(f.Apex, _endPosition, pl, pr, 0.5f), tl, tr);
        return pl + (pr - pl) * t;
    }

    /// <summary>Where the line from apex through x meets the portal pl -> pr, as a fraction along it (clamped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Along(float3 apex, float3 x, float3 pl, float3 pr, float fallback)
    {
        var a = Cross(apex, x, pl);
        var d = a - Cross(apex, x, pr);
        return MathF.Abs(d) < 1e-12f ? fallback : math.saturate(a / d);
    }

    /// <summary>
    /// Fills the corridor with the nodes from <paramref name="from"/> to <paramref name="current"/>, in walking order;
    /// false when <paramref name="from"/> is not on the current node's chain of parents.
    /// </summary>
    private bool Corridor(SearchNode[] nodes, int current, int from)
    {
        var count = 0;
        var n = current;
        for (; n >= 0 && count < _corridor.Length; n = nodes[n].Parent)
        {
            _corridor[count++] = n;
            if (n == from) break;
        }
        if (n != from) return false;
        Array.Reverse(_corridor, 0, count);
        _corridorCount = count;
        return true;
    }

    /// <summary>Portal k of the corridor: the entry portal of its k-th node, then the candidate's, then the end point.</summary>
    private void Portal(SearchNode[] nodes, int k, out float3 left, out float3 right)
    {
        if (k < _corridorCount)
        {
            left = nodes[_corridor[k]].PortalLeft;
            right = nodes[_corridor[k]].PortalRight;
        }
        else if (k == _corridorCount)
        {
            left = _candidateLeft;
            right = _candidateRight;
        }
        else left = right = _endPosition;
    }

    private int NodeAt(int k) => k < _corridorCount ? _corridor[k] : CandidateNode;

    private int PolygonAt(SearchNode[] nodes, int k) => k < _corridorCount ? nodes[_corridor[k]].Polygon : _candidatePolygon;

    /// <summary>
    /// Cost of the straight walk from p (on portal s, or the start) to q (on portal e): its length times the area cost
    /// of each polygon it crosses.
    /// </summary>
    private float Walk(NavMeshData data, SearchNode[] nodes, float3 p, int s, float3 q, int e)
    {
        if (_uniformCost) return _uniformWeight * math.distance(p, q);
        var cost = 0f;
        var from = p;
        for (var k = s + 1; k < e; k++)
        {
            Portal(nodes, k, out var l, out var r);
            var t = Along(p, q, l, r, 0.5f);
            var x = l + (r - l) * t;
            cost += math.distance(from, x) * _costs[data.PolyAreas[PolygonAt(nodes, k - 1)]];
            from = x;
        }
        return cost + math.distance(from, q) * _costs[data.PolyAreas[PolygonAt(nodes, e - 1)]];
    }
}
