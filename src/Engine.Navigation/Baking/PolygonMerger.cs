namespace Engine.Navigation;

/// <summary>
/// Merges the triangles of one piece into convex polygons of up to <see cref="MaxVertices"/> corners: neighbours of
/// one area are joined across an unconstrained shared edge while the union stays convex (and, on a piece that is
/// not flat, its corners stay on one plane), longest shared edge first, so the cuts left between polygons are the
/// short ones. Ties go to the lower polygon numbers, so the result is reproducible.
/// <para>Polygons come out anticlockwise in (x, z); neighbours are indices into the output, -1 for none.</para>
/// </summary>
internal sealed class PolygonMerger
{
    public const int MaxVertices = 6;

    private int[] _vertices = [];
    private int[] _neighbours = [];
    private bool[] _fixed = [];
    private int[] _count = [];
    private sbyte[] _area = [];
    private int[] _stamp = [];
    private int _polygons;
    private readonly PriorityQueue<(int A, int B, int StampA, int StampB), (long NegLength, int A, int B)> _candidates = new();
    private readonly int[] _scratchVertices = new int[2 * MaxVertices];
    private readonly int[] _scratchNeighbours = new int[2 * MaxVertices];
    private readonly bool[] _scratchFixed = new bool[2 * MaxVertices];

    public int PolygonCount => _polygons;
    public int VertexCount(int polygon) => _count[polygon];
    public int Vertex(int polygon, int k) => _vertices[polygon * MaxVertices + k];
    public int Neighbour(int polygon, int k) => _neighbours[polygon * MaxVertices + k];
    public int Area(int polygon) => _area[polygon];

    /// <param name="heights">Heights of the triangulation's points; null on a flat piece, where any merge keeps to the surface.</param>
    /// <param name="planeTolerance">How far a merged polygon's corners may lie from their common plane.</param>
    public void Merge(ConstrainedDelaunay cdt, List<float>? heights, float planeTolerance)
    {
        var local = new int[cdt.TriangleCount];
        var count = 0;
        for (var t = 0; t < cdt.TriangleCount; t++) local[t] = cdt.Area(t) >= 0 ? count++ : -1;
        Prepare(count);
        for (var t = 0; t < cdt.TriangleCount; t++)
        {
            var p = local[t];
            if (p < 0) continue;
            cdt.Corners(t, out var a, out var b, out var c);
            var at = p * MaxVertices;
            _vertices[at] = a;
            _vertices[at + 1] = b;
            _vertices[at + 2] = c;
            for (var k = 0; k < 3; k++)
            {
                var across = cdt.Across(t, k);
                _neighbours[at + k] = across >= 0 ? local[across] : -1;
                _fixed[at + k] = cdt.IsFixed(t, k);
            }
            _count[p] = 3;
            _area[p] = (sbyte)cdt.Area(t);
        }

        _candidates.Clear();
        for (var p = 0; p < _polygons; p++) Offer(cdt, p);
        while (_candidates.TryDequeue(out var c, out _))
        {
            if (_count[c.A] == 0 || _count[c.B] == 0 || _stamp[c.A] != c.StampA || _stamp[c.B] != c.StampB) continue;
            if (TryMerge(cdt, c.A, c.B, heights, planeTolerance)) Offer(cdt, c.A);
        }
        Compact();
    }

    private void Prepare(int count)
    {
        _polygons = count;
        if (_count.Length < count)
        {
            var size = Math.Max(count, 2 * _count.Length);
            _vertices = new int[size * MaxVertices];
            _neighbours = new int[size * MaxVertices];
            _fixed = new bool[size * MaxVertices];
            _count = new int[size];
            _area = new sbyte[size];
            _stamp = new int[size];
        }
        Array.Clear(_stamp, 0, count);
    }

    /// <summary>Queues a merge across every open edge of the polygon whose neighbour shares its area.</summary>
    private void Offer(ConstrainedDelaunay cdt, int p)
    {
        var at = p * MaxVertices;
        var n = _count[p];
        for (var k = 0; k < n; k++)
        {
            var q = _neighbours[at + k];
            if (q < 0 || _fixed[at + k] || _area[q] != _area[p] || n + _count[q] - 2 > MaxVertices) continue;
            int u = _vertices[at + k], v = _vertices[at + (k + 1) % n];
            long dx = cdt.X(v) - cdt.X(u), dz = cdt.Z(v) - cdt.Z(u);
            int a = Math.Min(p, q), b = Math.Max(p, q);
            _candidates.Enqueue((a, b, _stamp[a], _stamp[b]), (-(dx * dx + dz * dz), a, b));
        }
    }

    private bool TryMerge(ConstrainedDelaunay cdt, int a, int b, List<float>? heights, float planeTolerance)
    {
        int na = _count[a], nb = _count[b];
        if (na + nb - 2 > MaxVertices) return false;
        int k = SharedEdge(a, b), m = SharedEdge(b, a);
        if (k < 0 || m < 0) return false;
        int ia = a * MaxVertices, ib = b * MaxVertices;
        // a from corner k+1 round to corner k, then b's corners after the shared edge.
        var n = 0;
        for (var i = 0; i < na; i++, n++)
        {
            var e = (k + 1 + i) % na;
            _scratchVertices[n] = _vertices[ia + e];
            _scratchNeighbours[n] = i == na - 1 ? _neighbours[ib + (m + 1) % nb] : _neighbours[ia + e];
            _scratchFixed[n] = i == na - 1 ? _fixed[ib + (m + 1) % nb] : _fixed[ia + e];
        }
        for (var j = 2; j < nb; j++, n++)
        {
            var e = (m + j) % nb;
            _scratchVertices[n] = _vertices[ib + e];
            _scratchNeighbours[n] = _neighbours[ib + e];
            _scratchFixed[n] = _fixed[ib + e];
        }
        if (!Convex(cdt, n, na - 1) || !Convex(cdt, n, 0)) return false;
        if (heights is not null && !Planar(cdt, heights, _scratchVertices.AsSpan(0, n), planeTolerance)) return false;

        _scratchVertices.AsSpan(0, n).CopyTo(_vertices.AsSpan(ia));
        _scratchNeighbours.AsSpan(0, n).CopyTo(_neighbours.AsSpan(ia));
        _scratchFixed.AsSpan(0, n).CopyTo(_fixed.AsSpan(ia));
        _count[a] = n;
        _count[b] = 0;
        _stamp[a]++;
        for (var i = 0; i < n; i++)
        {
            var q = _neighbours[ia + i];
            if (q < 0) continue;
            var iq = q * MaxVertices;
            for (var j = 0; j < _count[q]; j++)
                if (_neighbours[iq + j] == b) _neighbours[iq + j] = a;
        }
        return true;
    }

    /// <summary>The one edge of p facing q, or -1 when they share none or more than one.</summary>
    private int SharedEdge(int p, int q)
    {
        var found = -1;
        for (var k = 0; k < _count[p]; k++)
        {
            if (_neighbours[p * MaxVertices + k] != q) continue;
            if (found >= 0 || _fixed[p * MaxVertices + k]) return -1;
            found = k;
        }
        return found;
    }

    /// <summary>Whether the scratch polygon turns left (or runs straight on) at corner i.</summary>
    private bool Convex(ConstrainedDelaunay cdt, int n, int i)
    {
        int p = _scratchVertices[(i + n - 1) % n], c = _scratchVertices[i], q = _scratchVertices[(i + 1) % n];
        var turn = ExactPredicates.Orient(cdt.X(p), cdt.Z(p), cdt.X(c), cdt.Z(c), cdt.X(q), cdt.Z(q));
        if (turn > 0) return true;
        if (turn < 0) return false;
        var dot = (long)(cdt.X(c) - cdt.X(p)) * (cdt.X(q) - cdt.X(c)) + (long)(cdt.Z(c) - cdt.Z(p)) * (cdt.Z(q) - cdt.Z(c));
        return dot > 0;
    }

    /// <summary>Whether the corners lie within the tolerance of their least-squares plane.</summary>
    private static bool Planar(ConstrainedDelaunay cdt, List<float> heights, ReadOnlySpan<int> corners, float tolerance)
    {
        double mx = 0, mz = 0, mh = 0;
        foreach (var c in corners) { mx += cdt.X(c); mz += cdt.Z(c); mh += heights[c]; }
        var n = corners.Length;
        mx /= n; mz /= n; mh /= n;
        double xx = 0, xz = 0, zz = 0, xh = 0, zh = 0;
        foreach (var c in corners)
        {
            double dx = cdt.X(c) - mx, dz = cdt.Z(c) - mz, dh = heights[c] - mh;
            xx += dx * dx; xz += dx * dz; zz += dz * dz; xh += dx * dh; zh += dz * dh;
        }
        var det = xx * zz - xz * xz;
        if (det <= 0) return false;
        var sx = (xh * zz - zh * xz) / det;
        var sz = (zh * xx - xh * xz) / det;
        foreach (var c in corners)
            if (Math.Abs(mh + sx * (cdt.X(c) - mx) + sz * (cdt.Z(c) - mz) - heights[c]) > tolerance) return false;
        return true;
    }

    /// <summary>Drops merged-away polygons, renumbering neighbours.</summary>
    private void Compact()
    {
        var map = new int[_polygons];
        var next = 0;
        for (var p = 0; p < _polygons; p++) map[p] = _count[p] > 0 ? next++ : -1;
        for (var p = 0; p < _polygons; p++)
        {
            var to = map[p];
            if (to < 0) continue;
            for (var k = 0; k < _count[p]; k++)
            {
                var q = _neighbours[p * MaxVertices + k];
                _vertices[to * MaxVertices + k] = _vertices[p * MaxVertices + k];
                _neighbours[to * MaxVertices + k] = q >= 0 ? map[q] : -1;
                _fixed[to * MaxVertices + k] = _fixed[p * MaxVertices + k];
            }
            _count[to] = _count[p];
            _area[to] = _area[p];
        }
        _polygons = next;
    }
}
