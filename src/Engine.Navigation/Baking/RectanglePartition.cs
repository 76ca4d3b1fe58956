namespace Engine.Navigation;

/// <summary>Cells [X0, X1) × [Z0, Z1) of one polygon.</summary>
internal readonly record struct CellRect(int X0, int Z0, int X1, int Z1);

/// <summary>
/// Covers the kept cells with rectangles, greedily in row order: from each free cell it grows the longer of a
/// row-first and a column-first rectangle. A rectangle holds cells of one area whose heights stay within the height
/// error of its first cell and whose neighbours are within the climb height of each other, so its surface is one
/// walkable, nearly planar piece. Sides are capped so no polygon gets unwieldy for point lookups.
/// </summary>
internal static class RectanglePartition
{
    public static List<CellRect> Build(BakeGrid g, bool[] keep, float climb, float heightError, int maxSide, out int[] owner)
    {
        owner = new int[keep.Length];
        Array.Fill(owner, -1);
        var rects = new List<CellRect>();
        var own = owner;
        for (var z = 0; z < g.Height; z++)
        for (var x = 0; x < g.Width; x++)
        {
            var seed = z * g.Width + x;
            if (!keep[seed] || own[seed] >= 0) continue;
            var a = Grow(g, keep, own, x, z, true, climb, heightError, maxSide);
            var b = Grow(g, keep, own, x, z, false, climb, heightError, maxSide);
            var r = Area(b) > Area(a) ? b : a;
            var id = rects.Count;
            rects.Add(r);
            for (var rz = r.Z0; rz < r.Z1; rz++)
            for (var rx = r.X0; rx < r.X1; rx++) own[rz * g.Width + rx] = id;
        }
        return rects;
    }

    private static int Area(CellRect r) => (r.X1 - r.X0) * (r.Z1 - r.Z0);

    /// <summary>Grows along u first (x when <paramref name="xFirst"/>), then adds whole lines along v.</summary>
    private static CellRect Grow(BakeGrid g, bool[] keep, int[] owner, int x, int z, bool xFirst, float climb, float heightError, int maxSide)
    {
        var w = g.Width;
        var seed = z * w + x;
        var seedHeight = g.Surface[seed];
        var area = g.Area[seed];
        int u0 = xFirst ? x : z, v0 = xFirst ? z : x;
        int uSize = xFirst ? g.Width : g.Height, vSize = xFirst ? g.Height : g.Width;
        int Index(int u, int v) => xFirst ? v * w + u : u * w + v;
        bool Free(int i) => keep[i] && owner[i] < 0 && g.Area[i] == area && MathF.Abs(g.Surface[i] - seedHeight) <= heightError;
        bool Joined(int i, int j) => MathF.Abs(g.Surface[i] - g.Surface[j]) <= climb;

        var u1 = u0 + 1;
        while (u1 < uSize && u1 - u0 < maxSide && Free(Index(u1, v0)) && Joined(Index(u1, v0), Index(u1 - 1, v0))) u1++;
        var v1 = v0 + 1;
        while (v1 < vSize && v1 - v0 < maxSide)
        {
            var ok = true;
            for (var u = u0; u < u1 && ok; u++)
            {
                var i = Index(u, v1);
                ok = Free(i) && Joined(i, Index(u, v1 - 1)) && (u == u0 || Joined(i, Index(u - 1, v1)));
            }
            if (!ok) break;
            v1++;
        }
        return xFirst ? new CellRect(u0, v0, u1, v1) : new CellRect(v0, u0, v1, u1);
    }
}
