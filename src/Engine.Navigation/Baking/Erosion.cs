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
        for (var z = 0; z < h; z++)
        for (var x = 0; x < w; x++) seed[z * w + x] = Blocking(g, x, z, climb);

        // Dilate the blocking cells by k along x, then along z; cells within k of the grid's edge see the outer ring.
        var rows = new bool[w * h];
        var prefix = new int[Math.Max(w, h) + 1];
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++) prefix[x + 1] = prefix[x] + (seed[z * w + x] ? 1 : 0);
            for (var x = 0; x < w; x++)
                rows[z * w + x] = x - k < 0 || x + k >= w || prefix[x + k + 1] - prefix[x - k] > 0;
        }
        var keep = new bool[w * h];
        for (var x = 0; x < w; x++)
        {
            for (var z = 0; z < h; z++) prefix[z + 1] = prefix[z] + (rows[z * w + x] ? 1 : 0);
            for (var z = 0; z < h; z++)
                keep[z * w + x] = g.Walkable[z * w + x] && !seed[z * w + x] && z - k >= 0 && z + k < h
                                  && prefix[z + k + 1] - prefix[z - k] == 0;
        }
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
