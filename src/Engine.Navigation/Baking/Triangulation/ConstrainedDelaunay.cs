using static Engine.Navigation.ExactPredicates;

namespace Engine.Navigation;

/// <summary>
/// Incremental constrained Delaunay triangulation of integer points inside a bounding box.
/// <para>
/// Storage is by half-edge: triangle t owns half-edges 3t, 3t+1, 3t+2, anticlockwise; half-edge e runs from
/// <c>_start[e]</c> to the start of the next half-edge of its triangle, and <c>_twin[e]</c> is the opposite half-edge
/// in the neighbouring triangle (-1 on the box's rim). Points are inserted with Lawson flips; constraints are forced
/// in by flipping the edges they cross and re-legalising the new edges, never flipping a constrained one.
/// Triangle slots are reused, never freed, and every choice depends only on the input order, so a triangulation is
/// reproducible bit for bit.
/// </para>
/// </summary>
internal sealed partial class ConstrainedDelaunay
{
    /// <summary>The four box corners are points 0..3; real points follow.</summary>
    public const int BoxPoints = 4;

    private int[] _x = new int[64];
    private int[] _z = new int[64];
    private int[] _vertexEdge = new int[64]; // a half-edge starting at each point
    private int _points;

    private int[] _start = new int[192];
    private int[] _twin = new int[192];
    private bool[] _fixed = new bool[192];
    private sbyte[] _area = new sbyte[64];  // per triangle; -1 outside (or before classification)
    private bool[] _isChanged = new bool[64];
    private readonly List<int> _changed = [];
    private int _triangles;
    private int _lastTriangle;

    private readonly Stack<(int U, int V)> _legalize = new();
    private readonly Dictionary<long, int> _pointIndex = [];

    public int PointCount => _points;
    public int TriangleCount => _triangles;
    public int X(int point) => _x[point];
    public int Z(int point) => _z[point];

    /// <summary>Empties the triangulation and covers the box [minX, maxX] × [minZ, maxZ] with two triangles.</summary>
    public void Reset(int minX, int minZ, int maxX, int maxZ)
    {
        _points = 0;
        _triangles = 0;
        _lastTriangle = 0;
        _pointIndex.Clear();
        _seeds.Clear();
        _changed.Clear();
        NewPoint(minX, minZ);
        NewPoint(maxX, minZ);
        NewPoint(maxX, maxZ);
        NewPoint(minX, maxZ);
        var a = NewTriangle();
        var b = NewTriangle();
        Set(a, 0, 1, 2);
        Set(b, 0, 2, 3);
        for (var e = 0; e < 6; e++) { _twin[e] = -1; _fixed[e] = false; }
        Link(2, 3, false);
        _vertexEdge[0] = 0;
        _vertexEdge[1] = 1;
        _vertexEdge[2] = 2;
        _vertexEdge[3] = 5;
    }

    public static int Next(int e) => e % 3 == 2 ? e - 2 : e + 1;
    public static int Prev(int e) => e % 3 == 0 ? e + 2 : e - 1;

    /// <summary>The triangle's corners, anticlockwise.</summary>
    public void Corners(int triangle, out int a, out int b, out int c)
    {
        a = _start[3 * triangle];
        b = _start[3 * triangle + 1];
        c = _start[3 * triangle + 2];
    }

    /// <summary>The triangle across side k (from corner k to corner k+1), or -1 on the box's rim.</summary>
    public int Across(int triangle, int k) => _twin[3 * triangle + k] is var t and >= 0 ? t / 3 : -1;

    public bool IsFixed(int triangle, int k) => _fixed[3 * triangle + k];

    /// <summary>Area index the triangle was classified into, -1 outside every region.</summary>
    public int Area(int triangle) => _area[triangle];

    /// <summary>
    /// Adds a point strictly inside the box and returns its index, or the index it already has. A point on an edge
    /// splits it (a constrained edge stays constrained in both halves).
    /// </summary>
    public int AddPoint(int x, int z)
    {
        var key = Key(x, z);
        if (_pointIndex.TryGetValue(key, out var known)) return known;
        var (edge, onEdge) = Locate(x, z);
        var p = NewPoint(x, z);
        _pointIndex[key] = p;
        if (onEdge) SplitEdge(edge, p);
        else SplitTriangle(edge / 3, p);
        Legalize();
        return p;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private int NewPoint(int x, int z)
    {
        if (_points == _x.Length)
        {
            Array.Resize(ref _x, _points * 2);
            Array.Resize(ref _z, _points * 2);
            Array.Resize(ref _vertexEdge, _points * 2);
        }
        _x[_points] = x;
        _z[_points] = z;
        return _points++;
    }

    private int NewTriangle()
    {
        if (_triangles == _area.Length)
        {
            Array.Resize(ref _area, _triangles * 2);
            Array.Resize(ref _isChanged, _triangles * 2);
            Array.Resize(ref _start, _triangles * 6);
            Array.Resize(ref _twin, _triangles * 6);
            Array.Resize(ref _fixed, _triangles * 6);
        }
        _area[_triangles] = -1;
        _isChanged[_triangles] = false;
        return _triangles++;
    }

    private void Set(int t, int a, int b, int c)
    {
        _start[3 * t] = a;
        _start[3 * t + 1] = b;
        _start[3 * t + 2] = c;
        MarkChanged(t);
    }

    private void MarkChanged(int t)
    {
        if (_isChanged[t]) return;
        _isChanged[t] = true;
        _changed.Add(t);
    }

    /// <summary>Moves the triangles made or reshaped since the last call into <paramref name="into"/>.</summary>
    public void TakeChanged(List<int> into)
    {
        foreach (var t in _changed) _isChanged[t] = false;
        into.AddRange(_changed);
        _changed.Clear();
    }

    private void Link(int e, int f, bool isFixed)
    {
        _twin[e] = f;
        _fixed[e] = isFixed;
        if (f < 0) return;
        _twin[f] = e;
        _fixed[f] = isFixed;
    }

    private long Orient(int a, int b, int c) => ExactPredicates.Orient(_x[a], _z[a], _x[b], _z[b], _x[c], _z[c]);

    /// <summary>
    /// The half-edge of the triangle holding (x, z): the edge it lies on (onEdge), else any half-edge of the triangle.
    /// Walks from the last triangle touched; falls back to a scan should the walk not settle (possible once
    /// constraints make the triangulation non-Delaunay).
    /// </summary>
    private (int Edge, bool OnEdge) Locate(int x, int z)
    {
        var t = _lastTriangle;
        var limit = 4 * _triangles + 16;
        for (var step = 0; step < limit; step++)
        {
            var moved = false;
            for (var i = 0; i < 3 && !moved; i++)
            {
                var e = 3 * t + (i + step) % 3;
                var a = _start[e];
                var b = _start[Next(e)];
                if (ExactPredicates.Orient(_x[a], _z[a], _x[b], _z[b], x, z) < 0 && _twin[e] >= 0)
                {
                    t = _twin[e] / 3;
                    moved = true;
                }
            }
            if (!moved && TryInside(t, x, z, out var hit)) return hit;
        }
        for (t = 0; t < _triangles; t++)
            if (TryInside(t, x, z, out var hit)) return hit;
        throw new InvalidOperationException($"point ({x}, {z}) lies outside the triangulation's box");
    }

    private bool TryInside(int t, int x, int z, out (int Edge, bool OnEdge) hit)
    {
        hit = (3 * t, false);
        for (var i = 0; i < 3; i++)
        {
            var e = 3 * t + i;
            var a = _start[e];
            var b = _start[Next(e)];
            var o = ExactPredicates.Orient(_x[a], _z[a], _x[b], _z[b], x, z);
            if (o < 0) return false;
            if (o == 0) hit = (e, true);
        }
        _lastTriangle = t;
        return true;
    }

    private void SplitTriangle(int t, int p)
    {
        int e0 = 3 * t, e1 = e0 + 1, e2 = e0 + 2;
        int a = _start[e0], b = _start[e1], c = _start[e2];
        int t0 = _twin[e0], t1 = _twin[e1], t2 = _twin[e2];
        bool f0 = _fixed[e0], f1 = _fixed[e1], f2 = _fixed[e2];
        var u = NewTriangle();
        var w = NewTriangle();
        _area[u] = _area[w] = _area[t];
        Set(t, a, b, p);
        Set(u, b, c, p);
        Set(w, c, a, p);
        Link(3 * t, t0, f0);
        Link(3 * u, t1, f1);
        Link(3 * w, t2, f2);
        Link(3 * t + 1, 3 * u + 2, false);
        Link(3 * u + 1, 3 * w + 2, false);
        Link(3 * w + 1, 3 * t + 2, false);
        _vertexEdge[a] = 3 * t;
        _vertexEdge[b] = 3 * u;
        _vertexEdge[c] = 3 * w;
        _vertexEdge[p] = 3 * t + 2;
        _legalize.Push((a, b));
        _legalize.Push((b, c));
        _legalize.Push((c, a));
    }

    /// <summary>Splits the edge e (a -> b, apex c) and its twin (b -> a, apex d) at p, which lies on it.</summary>
    private void SplitEdge(int e, int p)
    {
        var f = _twin[e];
        int t = e / 3, u = f / 3;
        int a = _start[e], b = _start[Next(e)], c = _start[Prev(e)], d = _start[Prev(f)];
        int tbc = _twin[Next(e)], tca = _twin[Prev(e)], tad = _twin[Next(f)], tdb = _twin[Prev(f)];
        bool fbc = _fixed[Next(e)], fca = _fixed[Prev(e)], fad = _fixed[Next(f)], fdb = _fixed[Prev(f)], fe = _fixed[e];
        var t3 = NewTriangle();
        var t4 = NewTriangle();
        _area[t3] = _area[t];
        _area[t4] = _area[u];
        Set(t, a, p, c);
        Set(t3, p, b, c);
        Set(u, b, p, d);
        Set(t4, p, a, d);
        Link(3 * t, 3 * t4, fe);
        Link(3 * t3, 3 * u, fe);
        Link(3 * t + 1, 3 * t3 + 2, false);
        Link(3 * u + 1, 3 * t4 + 2, false);
        Link(3 * t + 2, tca, fca);
        Link(3 * t3 + 1, tbc, fbc);
        Link(3 * u + 2, tdb, fdb);
        Link(3 * t4 + 1, tad, fad);
        _vertexEdge[a] = 3 * t;
        _vertexEdge[p] = 3 * t + 1;
        _vertexEdge[c] = 3 * t + 2;
        _vertexEdge[b] = 3 * t3 + 1;
        _vertexEdge[d] = 3 * u + 2;
        _legalize.Push((b, c));
        _legalize.Push((c, a));
        _legalize.Push((a, d));
        _legalize.Push((d, b));
    }

    /// <summary>Flips every queued edge that is not locally Delaunay (constrained edges never flip).</summary>
    private void Legalize()
    {
        while (_legalize.Count > 0)
        {
            var (u, v) = _legalize.Pop();
            var e = FindEdge(u, v);
            if (e < 0 || _fixed[e] || _twin[e] < 0) continue;
            var c = _start[Prev(e)];
            var d = _start[Prev(_twin[e])];
            if (InCircle(_x[u], _z[u], _x[v], _z[v], _x[c], _z[c], _x[d], _z[d]) <= 0) continue;
            Flip(e);
            _legalize.Push((c, u));
            _legalize.Push((u, d));
            _legalize.Push((d, v));
            _legalize.Push((v, c));
        }
    }

    /// <summary>
    /// Replaces the diagonal p -> q of the quad (p, s, q, r) by r -> s. The half-edge slots of the diagonal stay
    /// the diagonal's; the four outer sides move to other slots of the two triangles.
    /// </summary>
    private void Flip(int a0)
    {
        var b0 = _twin[a0];
        int a1 = Next(a0), a2 = Next(a1), b1 = Next(b0), b2 = Next(b1);
        int p = _start[a0], q = _start[a1], r = _start[a2], s = _start[b2];
        int ta1 = _twin[a1], ta2 = _twin[a2], tb1 = _twin[b1], tb2 = _twin[b2];
        bool fa1 = _fixed[a1], fa2 = _fixed[a2], fb1 = _fixed[b1], fb2 = _fixed[b2];
        _start[a0] = s;
        _start[a1] = r;
        _start[a2] = p;
        _start[b0] = r;
        _start[b1] = s;
        _start[b2] = q;
        MarkChanged(a0 / 3);
        MarkChanged(b0 / 3);
        Link(a0, b0, false);
        Link(a1, ta2, fa2);
        Link(a2, tb1, fb1);
        Link(b1, tb2, fb2);
        Link(b2, ta1, fa1);
        _vertexEdge[s] = a0;
        _vertexEdge[r] = a1;
        _vertexEdge[p] = a2;
        _vertexEdge[q] = b2;
    }

    /// <summary>The half-edge u -> v, or -1 when u and v are not joined.</summary>
    public int FindEdge(int u, int v)
    {
        var first = _vertexEdge[u];
        var e = first;
        do
        {
            if (_start[Next(e)] == v) return e;
            e = _twin[Prev(e)];
        } while (e >= 0 && e != first);
        if (e == first) return -1;
        // Reached the rim: turn the other way from the first edge.
        e = first;
        while (_twin[e] >= 0)
        {
            e = Next(_twin[e]);
            if (e == first) return -1;
            if (_start[Next(e)] == v) return e;
        }
        return -1;
    }

    /// <summary>Null when the half-edge structure is consistent (twins agree, triangles turn anticlockwise); else what is wrong.</summary>
    internal string? CheckInvariants()
    {
        for (var e = 0; e < 3 * _triangles; e++)
        {
            var t = _twin[e];
            if (t >= 0 && (_twin[t] != e || _start[t] != _start[Next(e)] || _start[Next(t)] != _start[e] || _fixed[t] != _fixed[e]))
                return $"half-edge {e} and its twin disagree";
        }
        for (var t = 0; t < _triangles; t++)
            if (Orient(_start[3 * t], _start[3 * t + 1], _start[3 * t + 2]) <= 0) return $"triangle {t} does not turn anticlockwise";
        for (var v = 0; v < _points; v++)
            if (_start[_vertexEdge[v]] != v) return $"point {v} names a half-edge that does not start at it";
        return null;
    }
}
