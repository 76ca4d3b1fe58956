namespace Engine.Navigation;

/// <summary>A polygon corner of a simplified boundary: grid corner (x, z) and its surface height.</summary>
internal readonly record struct BoundaryVertex(int X, int Z, float Height);

/// <summary>What a simplification may give up: distances in cells, heights in metres.</summary>
internal readonly record struct SimplifyLimits(float MaxError, float MaxHeightError, bool UseHeights, float Climb);

/// <summary>
/// Reduces a traced loop to the corners a polygon mesh needs. The loop is cut into chains at its fixed corners. A
/// chain against the outside (nothing walkable beyond) is simplified by Douglas–Peucker within
/// <see cref="SimplifyLimits.MaxError"/> cells. A chain between two areas is seen from both regions, so it only
/// loses straight-through corners, always walked in the same direction, and both regions end up with the same corners. Where heights matter a corner also stays when
/// dropping it would move the edge's height by more than <see cref="SimplifyLimits.MaxHeightError"/>.
/// </summary>
internal static class ContourSimplifier
{
    public static void Simplify(BakeGrid g, ContourLoop loop, in SimplifyLimits limits, List<BoundaryVertex> output)
    {
        var points = loop.Points;
        var n = points.Count;
        var keep = new bool[n];
        var anchors = new List<int>();
        for (var i = 0; i < n; i++)
            if (points[i].Fixed) anchors.Add(i);
        if (anchors.Count < 2) AddAnchors(points, anchors);
        foreach (var a in anchors) keep[a] = true;

        var heights = new float[n];
        for (var i = 0; i < n; i++) heights[i] = CornerHeight(g, points[i].X, points[i].Z, points[i].Cell, limits.Climb);

        var chain = new List<int>();
        for (var k = 0; k < anchors.Count; k++)
        {
            var from = anchors[k];
            var to = anchors[(k + 1) % anchors.Count];
            chain.Clear();
            for (var i = from; ; i = (i + 1) % n)
            {
                chain.Add(i);
                if (i == to && chain.Count > 1) break;
            }
            var outside = points[from].Left < 0;
            if (!outside && Precedes(points, chain[^1], chain[0], chain)) chain.Reverse();
            Reduce(points, heights, chain, outside ? limits.MaxError : 0f, limits, keep);
        }
        // A thin loop can fold flat within the error; it keeps every corner rather than lose its area.
        if (keep.Count(k => k) < 3) Array.Fill(keep, true);
        Emit(points, heights, keep, output);
    }

    /// <summary>
    /// Adds anchors to a loop with fewer than two fixed corners: its least corner (by x, then z) and the corner
    /// farthest from it. Both depend only on the loop's corners, so the two sides of an area border agree.
    /// </summary>
    private static void AddAnchors(List<ContourPoint> points, List<int> anchors)
    {
        var least = anchors.Count > 0 ? anchors[0] : 0;
        if (anchors.Count == 0)
            for (var i = 1; i < points.Count; i++)
                if (Less(points[i], points[least])) least = i;
        var far = -1;
        var best = -1L;
        for (var i = 0; i < points.Count; i++)
        {
            long dx = points[i].X - points[least].X, dz = points[i].Z - points[least].Z;
            var d = dx * dx + dz * dz;
            if (d > best || (d == best && far >= 0 && Less(points[i], points[far])))
            {
                best = d;
                far = i;
            }
        }
        anchors.Clear();
        anchors.Add(Math.Min(least, far));
        if (far != least) anchors.Add(Math.Max(least, far));
    }

    private static bool Less(ContourPoint a, ContourPoint b) => a.X < b.X || (a.X == b.X && a.Z < b.Z);

    /// <summary>Whether the chain should be walked from its last corner: the canonical direction starts at the lesser end.</summary>
    private static bool Precedes(List<ContourPoint> points, int last, int first, List<int> chain)
    {
        if (points[last].X != points[first].X || points[last].Z != points[first].Z) return Less(points[last], points[first]);
        // A closed chain: compare the corners next to the shared end.
        return chain.Count > 2 && Less(points[chain[^2]], points[chain[1]]);
    }

    /// <summary>Douglas–Peucker over the chain's corners, marking those that stay in <paramref name="keep"/>.</summary>
    private static void Reduce(List<ContourPoint> p, float[] heights, List<int> chain, float maxError, in SimplifyLimits limits, bool[] keep)
    {
        var stack = new Stack<(int, int)>();
        stack.Push((0, chain.Count - 1));
        while (stack.Count > 0)
        {
            var (s, t) = stack.Pop();
            if (t - s < 2) continue;
            var a = p[chain[s]];
            var b = p[chain[t]];
            var worst = -1;
            var worstDeviation = 1f;
            for (var k = s + 1; k < t; k++)
            {
                var c = p[chain[k]];
                var deviation = Deviation(a, b, c, maxError, out var along);
                if (limits.UseHeights)
                {
                    var expected = heights[chain[s]] + (heights[chain[t]] - heights[chain[s]]) * along;
                    deviation = MathF.Max(deviation, MathF.Abs(heights[chain[k]] - expected) / limits.MaxHeightError);
                }
                if (deviation > worstDeviation)
                {
                    worstDeviation = deviation;
                    worst = k;
                }
            }
            if (worst < 0) continue;
            keep[chain[worst]] = true;
            stack.Push((s, worst));
            stack.Push((worst, t));
        }
    }

    /// <summary>Distance of c from segment a-b over the allowed error (infinite for any offset when none is allowed).</summary>
    private static float Deviation(ContourPoint a, ContourPoint b, ContourPoint c, float maxError, out float along)
    {
        long abx = b.X - a.X, abz = b.Z - a.Z, acx = c.X - a.X, acz = c.Z - a.Z;
        var lengthSq = abx * abx + abz * abz;
        var dot = abx * acx + abz * acz;
        along = lengthSq > 0 ? Math.Clamp((float)((double)dot / lengthSq), 0f, 1f) : 0f;
        if (maxError <= 0f)
        {
            var onLine = abx * acz - abz * acx == 0 && dot >= 0 && dot <= lengthSq;
            return onLine ? 0f : float.PositiveInfinity;
        }
        double dx = acx - abx * (double)along, dz = acz - abz * (double)along;
        return (float)(Math.Sqrt(dx * dx + dz * dz) / maxError);
    }

    /// <summary>Emits the kept corners in loop order.</summary>
    private static void Emit(List<ContourPoint> p, float[] heights, bool[] keep, List<BoundaryVertex> output)
    {
        for (var i = 0; i < p.Count; i++)
            if (keep[i]) output.Add(new BoundaryVertex(p[i].X, p[i].Z, heights[i]));
    }

    /// <summary>
    /// Height of a grid corner: the mean surface of the walkable cells around it within the climb height of the
    /// region's own cell, so corners on a slope sit on the slope even where the kept cells end.
    /// </summary>
    public static float CornerHeight(BakeGrid g, int x, int z, int cell, float climb)
    {
        var reference = g.Surface[cell];
        var sum = 0f;
        var count = 0;
        for (var dz = -1; dz <= 0; dz++)
        for (var dx = -1; dx <= 0; dx++)
        {
            int cx = x + dx, cz = z + dz;
            if ((uint)cx >= (uint)g.Width || (uint)cz >= (uint)g.Height) continue;
            var i = cz * g.Width + cx;
            var s = g.Surface[i];
            if (!g.Walkable[i] || !(MathF.Abs(s - reference) <= climb)) continue;
            sum += s;
            count++;
        }
        return count > 0 ? sum / count : reference;
    }
}
