using Engine.Core.Logging;

namespace Engine.Navigation;

/// <summary>How a piece is meshed: boundary simplification, height fit, and the inner-vertex budget.</summary>
internal readonly record struct MeshingLimits(SimplifyLimits Boundary, float HeightTolerance);

/// <summary>
/// Meshes one piece of kept cells: simplifies its loops, triangulates them with the loops as constraints
/// (area borders inside the piece included), adds inner vertices where a piece is not flat, and merges the triangles
/// into convex polygons. Should the simplified loops cross each other somewhere, the piece is meshed again from its
/// loops as traced, which never cross.
/// </summary>
internal static class PieceMesher
{
    public static bool Mesh(BakeGrid g, CellPieces pieces, CellPiece piece, List<ContourLoop> loops, in MeshingLimits limits,
        ConstrainedDelaunay cdt, PolygonMerger merger, List<float> heights)
    {
        var flat = piece.IsFlat(limits.HeightTolerance);
        var boundary = limits.Boundary with { UseHeights = !flat };
        if (!TryTriangulate(g, piece, loops, boundary, cdt, heights) && !TryTriangulate(g, piece, loops, boundary with { MaxError = 0f }, cdt, heights))
        {
            Log.Error($"navigation bake: piece {piece.Id} ({piece.Cells} cells near cell {piece.MinX}, {piece.MinZ}) could not be triangulated; it is left out");
            return false;
        }
        try
        {
            if (!flat) HeightRefinement.Refine(cdt, heights, g, pieces.Label, limits.HeightTolerance, piece.Cells / 8 + 16);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"navigation bake: piece {piece.Id} keeps its surface fit as far as it got: {e.Message}");
        }
        merger.Merge(cdt, flat ? null : heights, limits.HeightTolerance * 0.5f);
        return true;
    }

    private static bool TryTriangulate(BakeGrid g, CellPiece piece, List<ContourLoop> loops, in SimplifyLimits limits,
        ConstrainedDelaunay cdt, List<float> heights)
    {
        try
        {
            return Triangulate(g, piece, loops, limits, cdt, heights);
        }
        catch (InvalidOperationException e)
        {
            // A geometric case the triangulation does not settle on: reported, and the piece tried more plainly.
            Log.Warning($"navigation bake: piece {piece.Id}: {e.Message}");
            return false;
        }
    }

    private static bool Triangulate(BakeGrid g, CellPiece piece, List<ContourLoop> loops, in SimplifyLimits limits,
        ConstrainedDelaunay cdt, List<float> heights)
    {
        // Vertices sit on the half-cell lattice (corner (x, z) is (2x, 2z)); the box leaves a margin all round.
        cdt.Reset(2 * piece.MinX - 2, 2 * piece.MinZ - 2, 2 * piece.MaxX + 4, 2 * piece.MaxZ + 4);
        heights.Clear();
        for (var i = 0; i < ConstrainedDelaunay.BoxPoints; i++) heights.Add(0f);
        var boundaries = new List<List<int>>(loops.Count);
        var vertices = new List<BoundaryVertex>();
        foreach (var loop in loops)
        {
            vertices.Clear();
            ContourSimplifier.Simplify(g, loop, limits, vertices);
            var indices = new List<int>(vertices.Count);
            foreach (var v in vertices)
            {
                var before = cdt.PointCount;
                indices.Add(cdt.AddPoint(2 * v.X, 2 * v.Z));
                if (cdt.PointCount > before) heights.Add(v.Height);
            }
            boundaries.Add(indices);
        }
        for (var l = 0; l < loops.Count; l++)
        {
            var indices = boundaries[l];
            for (var k = 0; k < indices.Count; k++)
                if (!cdt.AddConstraint(indices[k], indices[(k + 1) % indices.Count], loops[l].Area)) return false;
        }
        return cdt.Classify();
    }
}
