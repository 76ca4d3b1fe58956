namespace Engine.Navigation;

// Forcing boundary segments into the triangulation, and telling inside from outside afterwards.
internal sealed partial class ConstrainedDelaunay
{
    private readonly Queue<(int U, int V)> _crossing = new();
    private readonly List<(int U, int V)> _newEdges = [];
    private readonly List<(int U, int V, sbyte Area)> _seeds = [];
    private readonly Queue<int> _flood = new();

    /// <summary>
    /// Makes the segment a -> b a chain of constrained edges (split at points lying exactly on it), recording that the
    /// region of <paramref name="area"/> lies on its right. False, with the triangulation still valid, when the
    /// segment crosses an earlier constrained edge.
    /// </summary>
    public bool AddConstraint(int a, int b, sbyte area)
    {
        while (a != b)
        {
            var e = FindEdge(a, b);
            if (e >= 0)
            {
                Fix(e, a, b, area);
                return true;
            }
            if (!Cross(a, b, area, out var end)) return false;
            a = end;
        }
        return true;
    }

    private void Fix(int e, int a, int b, sbyte area)
    {
        _fixed[e] = true;
        if (_twin[e] >= 0) _fixed[_twin[e]] = true;
        _seeds.Add((b, a, area));
    }

    /// <summary>
    /// Clears the way from a towards b: collects the edges the segment crosses up to b or to the first point lying on
    /// it (<paramref name="end"/>), then flips them away (Sloan's method), fixes a -> end and re-legalises the
    /// edges that appeared.
    /// </summary>
    private bool Cross(int a, int b, sbyte area, out int end)
    {
        end = b;
        var h = FirstCrossing(a, b, out var onSegment);
        if (onSegment >= 0)
        {
            end = onSegment;
            Fix(FindEdge(a, end), a, end, area);
            return true;
        }
        if (h < 0) return false;
        _crossing.Clear();
        while (true)
        {
            if (_fixed[h]) return false;
            _crossing.Enqueue((_start[h], _start[Next(h)]));
            var g = _twin[h];
            var w = _start[Prev(g)];
            if (w == b) break;
            var side = Orient(a, b, w);
            if (side == 0)
            {
                end = w;
                break;
            }
            // h runs from the vertex right of a -> b to the one left of it; so does the side it leaves through.
            h = side > 0 ? Next(g) : Prev(g);
        }

        _newEdges.Clear();
        var guard = 0;
        var limit = 64 * _crossing.Count + 64;
        while (_crossing.Count > 0)
        {
            if (++guard > limit) throw new InvalidOperationException("constraint insertion did not settle");
            var (u, v) = _crossing.Dequeue();
            var e = FindEdge(u, v);
            var r = _start[Prev(e)];
            var s = _start[Prev(_twin[e])];
            if (Math.Sign(Orient(r, s, u)) * Math.Sign(Orient(r, s, v)) >= 0)
            {
                _crossing.Enqueue((u, v)); // not a convex quad yet; another flip will make it one
                continue;
            }
            Flip(e);
            if (r != a && r != end && s != a && s != end && Math.Sign(Orient(a, end, r)) * Math.Sign(Orient(a, end, s)) < 0)
                _crossing.Enqueue((r, s));
            else
                _newEdges.Add((r, s));
        }
        Fix(FindEdge(a, end), a, end, area);
        foreach (var (u, v) in _newEdges) _legalize.Push((u, v));
        Legalize();
        return true;
    }

    /// <summary>
    /// The first edge crossed leaving a towards b (running right to left of the segment), or -1 when a constrained
    /// edge or nothing is found; <paramref name="onSegment"/> is a neighbour of a lying on the segment, else -1.
    /// </summary>
    private int FirstCrossing(int a, int b, out int onSegment)
    {
        onSegment = -1;
        var first = _vertexEdge[a];
        var e = first;
        var turnedBack = false;
        while (true)
        {
            var x = _start[Next(e)];
            var y = _start[Prev(e)];
            var ox = Orient(a, x, b);
            if (ox == 0 && Dot(a, x, b) > 0)
            {
                onSegment = x;
                return -1;
            }
            if (ox > 0 && Orient(a, y, b) < 0) return Next(e);
            // Around a one way; should the rim stop us, the other way.
            var next = turnedBack ? (_twin[e] >= 0 ? Next(_twin[e]) : -1) : _twin[Prev(e)];
            if (next < 0)
            {
                if (turnedBack) return -1;
                turnedBack = true;
                next = _twin[first] >= 0 ? Next(_twin[first]) : -1;
                if (next < 0) return -1;
            }
            e = next;
            if (e == first) return -1;
        }
    }

    private long Dot(int a, int b, int c) =>
        (long)(_x[b] - _x[a]) * (_x[c] - _x[a]) + (long)(_z[b] - _z[a]) * (_z[c] - _z[a]);

    /// <summary>
    /// Gives every triangle the area of the region it lies in, flooding from the right side of each constraint
    /// across unconstrained edges. False when a region leaks: two areas meet without a constraint between them, or
    /// a region reaches the box's corners (a boundary did not close).
    /// </summary>
    public bool Classify()
    {
        for (var t = 0; t < _triangles; t++) _area[t] = -1;
        foreach (var (u, v, area) in _seeds)
        {
            var e = FindEdge(u, v);
            if (e < 0) return false;
            var seed = e / 3;
            if (_area[seed] == area) continue;
            if (_area[seed] >= 0) return false;
            _area[seed] = area;
            _flood.Clear();
            _flood.Enqueue(seed);
            while (_flood.Count > 0)
            {
                var t = _flood.Dequeue();
                for (var k = 0; k < 3; k++)
                {
                    var h = 3 * t + k;
                    if (_start[h] < BoxPoints) return false;
                    if (_fixed[h] || _twin[h] < 0) continue;
                    var n = _twin[h] / 3;
                    if (_area[n] == area) continue;
                    if (_area[n] >= 0) return false;
                    _area[n] = area;
                    _flood.Enqueue(n);
                }
            }
        }
        return true;
    }
}
