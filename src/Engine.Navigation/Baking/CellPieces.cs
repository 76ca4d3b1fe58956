namespace Engine.Navigation;

/// <summary>Cells x0..x1 (inclusive) of row z, all kept, in piece <see cref="Piece"/>.</summary>
internal readonly record struct CellRun(int Z, int X0, int X1, int Piece);

/// <summary>One connected piece of kept cells: its cell bounds and the range of its surface heights.</summary>
internal sealed class CellPiece(int id)
{
    public int Id { get; } = id;
    public int Cells;
    public int MinX = int.MaxValue, MinZ = int.MaxValue, MaxX = int.MinValue, MaxZ = int.MinValue;
    public float MinHeight = float.MaxValue, MaxHeight = float.MinValue;
    /// <summary>Whether cells of more than one area lie in the piece (area borders run through it).</summary>
    public bool MixedAreas;
    public sbyte FirstArea = -1;

    /// <summary>Whether every surface height of the piece lies within <paramref name="tolerance"/> of the others.</summary>
    public bool IsFlat(float tolerance) => MaxHeight - MinHeight <= tolerance;
}

/// <summary>
/// The kept cells as row runs joined into connected pieces (4-neighbours; the erosion leaves no kept neighbours
/// across a ledge), with pieces smaller than the minimum island area dropped, and a label per cell: the area of a
/// kept cell, -1 for every other.
/// </summary>
internal sealed class CellPieces
{
    public readonly List<CellRun> Runs = [];
    public readonly List<CellPiece> Pieces = [];
    public readonly sbyte[] Label;

    private CellPieces(int cells) => Label = new sbyte[cells];

    public static CellPieces Build(BakeGrid g, bool[] keep, float minArea)
    {
        var result = new CellPieces(keep.Length);
        var runs = new List<(int Z, int X0, int X1)>();
        var parent = new List<int>();
        int previousFirst = 0, previousEnd = 0;
        for (var z = 0; z < g.Height; z++)
        {
            var row = keep.AsSpan(z * g.Width, g.Width);
            var first = runs.Count;
            var below = previousFirst;
            for (var x = row.IndexOf(true); x >= 0;)
            {
                var length = row[x..].IndexOf(false);
                var x1 = length < 0 ? g.Width - 1 : x + length - 1;
                var id = runs.Count;
                runs.Add((z, x, x1));
                parent.Add(id);
                // Join the runs of the row below that share a column with this one (both rows sorted by x).
                while (below < previousEnd && runs[below].X1 < x) below++;
                for (var r = below; r < previousEnd && runs[r].X0 <= x1; r++) Union(parent, r, id);
                var next = x1 + 1 < g.Width ? row[(x1 + 1)..].IndexOf(true) : -1;
                x = next < 0 ? -1 : x1 + 1 + next;
            }
            previousFirst = first;
            previousEnd = runs.Count;
        }

        // Number the pieces in order of first appearance so the result never depends on union order.
        var rootPiece = new Dictionary<int, int>();
        var pieceOfRun = new int[runs.Count];
        var cells = new List<int>();
        for (var r = 0; r < runs.Count; r++)
        {
            var root = Find(parent, r);
            if (!rootPiece.TryGetValue(root, out var piece))
            {
                piece = rootPiece.Count;
                rootPiece[root] = piece;
                cells.Add(0);
            }
            pieceOfRun[r] = piece;
            cells[piece] += runs[r].X1 - runs[r].X0 + 1;
        }

        var minCells = minArea / (g.Cell * g.Cell);
        var kept = new int[cells.Count];
        for (var p = 0; p < cells.Count; p++)
        {
            kept[p] = cells[p] >= minCells ? result.Pieces.Count : -1;
            if (kept[p] >= 0) result.Pieces.Add(new CellPiece(result.Pieces.Count));
        }
        Array.Fill(result.Label, (sbyte)-1);
        for (var r = 0; r < runs.Count; r++)
        {
            var (z, x0, x1) = runs[r];
            var piece = kept[pieceOfRun[r]];
            if (piece < 0)
            {
                keep.AsSpan(z * g.Width + x0, x1 - x0 + 1).Clear();
                continue;
            }
            result.Runs.Add(new CellRun(z, x0, x1, piece));
            Describe(g, result.Pieces[piece], result.Label, z, x0, x1);
        }
        return result;
    }

    private static void Describe(BakeGrid g, CellPiece piece, sbyte[] label, int z, int x0, int x1)
    {
        piece.Cells += x1 - x0 + 1;
        piece.MinX = Math.Min(piece.MinX, x0);
        piece.MaxX = Math.Max(piece.MaxX, x1);
        piece.MinZ = Math.Min(piece.MinZ, z);
        piece.MaxZ = Math.Max(piece.MaxZ, z);
        if (piece.FirstArea < 0) piece.FirstArea = (sbyte)g.Area[z * g.Width + x0];
        var first = piece.FirstArea;
        float min = piece.MinHeight, max = piece.MaxHeight;
        var mixed = piece.MixedAreas;
        for (int i = z * g.Width + x0, end = z * g.Width + x1; i <= end; i++)
        {
            var area = (sbyte)g.Area[i];
            label[i] = area;
            mixed |= area != first;
            var h = g.Surface[i];
            if (h < min) min = h;
            if (h > max) max = h;
        }
        piece.MinHeight = min;
        piece.MaxHeight = max;
        piece.MixedAreas = mixed;
    }

    private static int Find(List<int> parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    private static void Union(List<int> parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a == b) return;
        if (a < b) parent[b] = a;
        else parent[a] = b;
    }
}
