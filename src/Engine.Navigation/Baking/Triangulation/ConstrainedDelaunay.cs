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
