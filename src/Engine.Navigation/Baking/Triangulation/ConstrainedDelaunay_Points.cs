namespace Engine.Navigation;

// Adding points: finding the triangle under a point, and splitting it (or the edge the point lies on) in place.
internal sealed partial class ConstrainedDelaunay
{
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
}
