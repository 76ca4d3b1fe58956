namespace Engine.Navigation;

/// <summary>
/// Shrinks the walkable cells by the agent radius.
/// Blocking cells are unwalkable or empty cells, the tops of ledges (a neighbour lower by more than the climb
/// height) and the ring just outside the grid. Only the top of a drop blocks: the wall that the lower side meets is
/// that same top cell, so a box given as triangles carves the same hole as the box given as a volume, and the lower
/// ground is not eroded one cell further than the wall needs. A cell stays when every blocking cell's centre is at least
/// radius + half a cell away in both x and z, i.e. its centre is at least the radius from that cell's edge, so a
/// square of side L keeps side L - 2·radius to within a cell.
/// <para>
/// The distance is the larger of the x and z distances (a square agent footprint) rather than the Euclidean one:
/// axis-aligned obstacles then stay rectangles after erosion instead of gaining rounded, stair-stepped corners,
/// which more than halves the polygons of a typical map and with it the work of every path search. The cost is a
/// conservative margin: up to 0.41·radius extra at convex corners and along diagonal walls.
/// </para>
/// </summary>
internal static class Erosion
{
    public static bool[] Erode(BakeGrid g, float radius, float climb)
    {
        int w = g.Width, h = g.Height;
        // Blocked when a blocking cell lies within k cells in both directions.
        var k = Math.Max(0, (int)MathF.Ceiling(radius / g.Cell + 0.5f - 1e-4f) - 1);
        var seed = new bool[w * h];
        var rows = new bool[w * h];
        var keep = new bool[w * h];
        // PERF: rows, then bands of columns, on all cores; every cell is written once, by one worker.
        // Dilate the blocking cells by k along x; cells within k of the grid's edge see the outer ring.
        Parallel.For(0, h, () => new int[w + 1], (z, _, prefix) =>
        {
            for (var x = 0; x < w; x++)
            {
                var blocked = seed[z * w + x] = Blocking(g, x, z, climb);
                prefix[x + 1] = prefix[x] + (blocked ? 1 : 0);
            }
            for (var x = 0; x < w; x++)
                rows[z * w + x] = x - k < 0 || x + k >= w || prefix[x + k + 1] - prefix[x - k] > 0;
            return prefix;
        }, _ => { });
        // Then along z, with a running count per column of the x-dilated cells within k rows.
        const int bandWidth = 256;
        Parallel.For(0, (w + bandWidth - 1) / bandWidth, band =>
        {
            int x0 = band * bandWidth, x1 = Math.Min(w, x0 + bandWidth);
            var count = new int[x1 - x0];
            for (var z = 0; z <= Math.Min(k, h - 1); z++)
                for (var x = x0; x < x1; x++) count[x - x0] += rows[z * w + x] ? 1 : 0;
            for (var z = 0; z < h; z++)
            {
                var inside = z - k >= 0 && z + k < h;
                for (var x = x0; x < x1; x++)
                {
                    var i = z * w + x;
                    keep[i] = inside && count[x - x0] == 0 && g.Walkable[i] && !seed[i];
                }
                if (z + k + 1 < h)
                    for (var x = x0; x < x1; x++) count[x - x0] += rows[(z + k + 1) * w + x] ? 1 : 0;
                if (z - k >= 0)
                    for (var x = x0; x < x1; x++) count[x - x0] -= rows[(z - k) * w + x] ? 1 : 0;
            }
        });
        return keep;
    }

    private static bool Blocking(BakeGrid g, int x, int z, float climb)
    {
        var i = z * g.Width + x;
        if (!g.Walkable[i]) return true;
        var s = g.Surface[i];
        return Ledge(g, x - 1, z, s, climb) || Ledge(g, x + 1, z, s, climb) || Ledge(g, x, z - 1, s, climb) || Ledge(g, x, z + 1, s, climb);
    }

    /// <summary>Whether the neighbour is a drop of more than the climb height (an empty neighbour blocks anyway).</summary>
    private static bool Ledge(BakeGrid g, int x, int z, float surface, float climb)
    {
        if (x < 0 || z < 0 || x >= g.Width || z >= g.Height) return false; // the outer ring blocks anyway
        var i = z * g.Width + x;
        return g.Walkable[i] && g.Surface[i] < surface - climb;
    }
}
