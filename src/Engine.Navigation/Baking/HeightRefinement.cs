namespace Engine.Navigation;

/// <summary>
/// Adds inner vertices where a piece's triangles stray from its surface: in rounds, each triangle whose plane misses
/// the height of a kept cell under it by more than the tolerance gets a vertex at its worst cell's centre, until
/// every triangle fits or the vertex budget is spent. Flat pieces never come here.
/// </summary>
internal static class HeightRefinement
{
    private const int MaxRounds = 64;

    public static void Refine(ConstrainedDelaunay cdt, List<float> heights, BakeGrid g, sbyte[] label, float tolerance, int maxPoints)
    {
        var dirty = new List<int>();
        var worst = new List<int>();
        cdt.TakeChanged(dirty);
        var added = 0;
        for (var round = 0; round < MaxRounds && added < maxPoints; round++)
        {
            worst.Clear();
            foreach (var t in dirty)
                if (cdt.Area(t) >= 0 && WorstCell(cdt, heights, g, label, t, tolerance) is var cell and >= 0) worst.Add(cell);
            dirty.Clear();
            if (worst.Count == 0) return;
            foreach (var cell in worst)
            {
                if (added++ >= maxPoints) break;
                int x = cell % g.Width, z = cell / g.Width;
                var before = cdt.PointCount;
                cdt.AddPoint(2 * x + 1, 2 * z + 1);
                if (cdt.PointCount > before) heights.Add(g.Surface[cell]);
            }
            cdt.TakeChanged(dirty);
        }
    }

    /// <summary>The kept cell inside the triangle farthest from its plane, when farther than the tolerance; else -1.</summary>
    private static int WorstCell(ConstrainedDelaunay cdt, List<float> heights, BakeGrid g, sbyte[] label, int t, float tolerance)
    {
        cdt.Corners(t, out var a, out var b, out var c);
        if (a < ConstrainedDelaunay.BoxPoints || b < ConstrainedDelaunay.BoxPoints || c < ConstrainedDelaunay.BoxPoints) return -1;
        long ax = cdt.X(a), az = cdt.Z(a), bx = cdt.X(b), bz = cdt.Z(b), cx = cdt.X(c), cz = cdt.Z(c);
        var area = ExactPredicates.Orient(ax, az, bx, bz, cx, cz);
        if (area <= 0) return -1;
        float ha = heights[a], hb = heights[b], hc = heights[c];
        // Cell (x, z) has its centre at (2x + 1, 2z + 1) on the half-cell lattice.
        var x0 = (int)Math.Max(0, (Math.Min(ax, Math.Min(bx, cx)) - 1 + 1) / 2);
        var x1 = (int)Math.Min(g.Width - 1, (Math.Max(ax, Math.Max(bx, cx)) - 1) / 2);
        var z0 = (int)Math.Max(0, (Math.Min(az, Math.Min(bz, cz)) - 1 + 1) / 2);
        var z1 = (int)Math.Min(g.Height - 1, (Math.Max(az, Math.Max(bz, cz)) - 1) / 2);
        var best = tolerance;
        var bestCell = -1;
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var i = z * g.Width + x;
            if (label[i] < 0) continue;
            long px = 2 * x + 1, pz = 2 * z + 1;
            var wa = ExactPredicates.Orient(bx, bz, cx, cz, px, pz);
            var wb = ExactPredicates.Orient(cx, cz, ax, az, px, pz);
            var wc = ExactPredicates.Orient(ax, az, bx, bz, px, pz);
            if (wa < 0 || wb < 0 || wc < 0) continue;
            var expected = (float)((wa * (double)ha + wb * (double)hb + wc * (double)hc) / area);
            var error = MathF.Abs(g.Surface[i] - expected);
            if (error > best)
            {
                best = error;
                bestCell = i;
            }
        }
        return bestCell;
    }
}
