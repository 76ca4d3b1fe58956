namespace Engine.Navigation;

/// <summary>
/// A grid corner on a region's boundary. <see cref="Left"/> is the label across the boundary edge leaving the corner
/// (-1 outside the kept cells); <see cref="Cell"/> is the region's own cell beside that edge, whose surface the
/// corner's height is taken from.
/// </summary>
internal readonly record struct ContourPoint(int X, int Z, bool Fixed, sbyte Left, int Cell);

/// <summary>The boundary of one region (connected cells of one area), its cells on the right of every edge.</summary>
internal sealed class ContourLoop(int piece, sbyte area)
{
    public int Piece { get; } = piece;
    public sbyte Area { get; } = area;
    public List<ContourPoint> Points { get; } = [];
}

/// <summary>
/// Traces the boundary loops of every region along the grid lines. Walking with the region on the right, outer
/// boundaries run clockwise seen from above and holes anticlockwise. Corners are recorded where the boundary turns,
/// and where it is fixed: three or more labels meet there, or two meet diagonally (a pinch). Those corners are the
/// same from both sides of a border between two areas, so both regions' loops break the border at the same places.
/// In pieces that are not flat every corner is recorded, so heights along straight edges can be kept.
/// </summary>
internal static class ContourTracer
{
    // Direction d: 0 +x, 1 +z, 2 -x, 3 -z. Offsets from a corner to the cells right and left of the unit edge leaving it.
    private static ReadOnlySpan<int> Dx => [1, 0, -1, 0];
    private static ReadOnlySpan<int> Dz => [0, 1, 0, -1];
    private static ReadOnlySpan<int> RightX => [0, 0, -1, -1];
    private static ReadOnlySpan<int> RightZ => [-1, 0, 0, -1];
    private static ReadOnlySpan<int> LeftX => [0, -1, -1, 0];
    private static ReadOnlySpan<int> LeftZ => [0, 0, -1, -1];

    private const byte WestDone = 1;
    private const byte EastDone = 2;

    /// <summary>Every loop of every piece, in row order of their first vertical edge (so the order is reproducible).</summary>
    public static List<ContourLoop> Trace(BakeGrid g, CellPieces pieces, bool[] flatPieces)
    {
        var loops = new List<ContourLoop>();
        var done = new byte[pieces.Label.Length];
        var label = pieces.Label;
        var w = g.Width;
        foreach (var run in pieces.Runs)
        {
            var row = run.Z * w;
            var recordAll = !flatPieces[run.Piece];
            var mixed = pieces.Pieces[run.Piece].MixedAreas;
            for (var x = run.X0; x <= run.X1; x++)
            {
                var i = row + x;
                // Inside a run only area borders are boundaries; skip plain runs in one step.
                if (x == run.X0 || label[i - 1] != label[i])
                    if ((done[i] & WestDone) == 0) loops.Add(TraceLoop(g, label, done, x, run.Z, 1, run.Piece, recordAll));
                if (x == run.X1 || label[i + 1] != label[i])
                    if ((done[i] & EastDone) == 0) loops.Add(TraceLoop(g, label, done, x + 1, run.Z + 1, 3, run.Piece, recordAll));
                if (!mixed && x < run.X1) x = run.X1 - 1;
            }
        }
        return loops;
    }

    private static ContourLoop TraceLoop(BakeGrid g, sbyte[] label, byte[] done, int startX, int startZ, int startDir, int piece, bool recordAll)
    {
        int w = g.Width, h = g.Height;
        sbyte Label(int x, int z) => (uint)x < (uint)w && (uint)z < (uint)h ? label[z * w + x] : (sbyte)-1;

        var own = Label(startX + RightX[startDir], startZ + RightZ[startDir]);
        var loop = new ContourLoop(piece, own);
        int cx = startX, cz = startZ, d = startDir;
        var limit = 4L * w * h + 8;
        for (long step = 0; ; step++)
        {
            if (step > limit) throw new InvalidOperationException("contour trace did not close");
            if (d == 1) done[cz * w + cx] |= WestDone;
            else if (d == 3) done[(cz - 1) * w + cx - 1] |= EastDone;
            int ex = cx + Dx[d], ez = cz + Dz[d];
            var aheadRight = Label(ex + RightX[d], ez + RightZ[d]);
            var aheadLeft = Label(ex + LeftX[d], ez + LeftZ[d]);
            var nd = aheadRight != own ? (d + 3) & 3 : aheadLeft == own ? (d + 1) & 3 : d;
            var isFixed = IsFixed(Label(ex - 1, ez - 1), Label(ex, ez - 1), Label(ex - 1, ez), Label(ex, ez));
            if (nd != d || isFixed || recordAll)
            {
                var cell = (ez + RightZ[nd]) * w + ex + RightX[nd];
                loop.Points.Add(new ContourPoint(ex, ez, isFixed, Label(ex + LeftX[nd], ez + LeftZ[nd]), cell));
            }
            cx = ex;
            cz = ez;
            d = nd;
            if (cx == startX && cz == startZ && d == startDir) return loop;
        }
    }

    /// <summary>Three or more labels around the corner, or two on the diagonals.</summary>
    private static bool IsFixed(sbyte a, sbyte b, sbyte c, sbyte d)
    {
        if (a == d && b == c && a != b) return true;
        var distinct = 1;
        if (b != a) distinct++;
        if (c != a && c != b) distinct++;
        if (d != a && d != b && d != c) distinct++;
        return distinct >= 3;
    }
}
