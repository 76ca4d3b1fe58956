using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Bakes a navigation mesh for one agent type from a map's walkable geometry.
/// <para>
/// Steps: rasterise the triangles onto an x, z grid of cells (highest surface per cell, steep triangles not
/// walkable); carve obstacles and tag areas from authored boxes; erode by the agent radius (the top of a drop higher
/// than the climb height counts as a wall); gather the kept cells into connected pieces and drop small islands;
/// trace each region's boundary along the grid lines and simplify it within an error bound; triangulate each piece
/// with its boundaries as constraints (constrained Delaunay), fit the triangles to the surface where it is not flat;
/// merge the triangles into convex polygons of up to six corners; add off-mesh link polygons. The output depends
/// only on the input and the settings (no hashing order, no threads), so a bake is reproducible bit for bit.
/// </para>
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>How far a simplified boundary may stray from the traced one, in cells.</summary>
    private const float MaxBoundaryError = 1f;

    /// <summary>
    /// The baked mesh; empty when nothing is walkable, null (logged) when the settings are unusable.
    /// Bad sources, volumes and links are skipped with one logged line each.
    /// </summary>
    public static NavMeshData? Build(NavMeshBuildSettings settings, NavMeshBuildInput input)
    {
        if (!Usable(settings))
        {
            Log.Error($"navigation bake: settings not usable ({settings}); radius, height, climb and sizes must be finite and >= 0");
            return null;
        }
        var grid = BakeGrid.Rasterise(input, settings);
        if (grid is null) return Empty(settings);
        grid.ApplyVolumes(input.Volumes, settings.agentHeight);
        var keep = Erosion.Erode(grid, settings.agentRadius, settings.agentClimb);
        var pieces = CellPieces.Build(grid, keep, settings.minRegionArea);

        var heightError = settings.maxPolygonHeightError > 0f ? settings.maxPolygonHeightError : settings.agentClimb;
        var tolerance = MathF.Max(heightError * 0.5f, 1e-3f);
        var limits = new MeshingLimits(
            new SimplifyLimits(MaxBoundaryError, tolerance, false, settings.agentClimb),
            tolerance);
        var flat = new bool[pieces.Pieces.Count];
        foreach (var piece in pieces.Pieces) flat[piece.Id] = piece.IsFlat(tolerance);
        List<ContourLoop> loops;
        try
        {
            loops = ContourTracer.Trace(grid, pieces, flat);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"navigation bake: boundaries could not be traced ({e.Message}); no mesh");
            return null;
        }
        var loopsOfPiece = new List<ContourLoop>[pieces.Pieces.Count];
        for (var p = 0; p < loopsOfPiece.Length; p++) loopsOfPiece[p] = [];
        foreach (var loop in loops) loopsOfPiece[loop.Piece].Add(loop);

        var mesh = new GroundMesh();
        var cdt = new ConstrainedDelaunay();
        var merger = new PolygonMerger();
        var heights = new List<float>();
        foreach (var piece in pieces.Pieces)
            if (PieceMesher.Mesh(grid, pieces, piece, loopsOfPiece[piece.Id], limits, cdt, merger, heights))
                mesh.AddPiece(grid, cdt, heights, merger);
        return OffMeshLinks.Add(settings, mesh, input.Links, grid.Cell);
    }

    private static bool Usable(in NavMeshBuildSettings s) =>
        Ok(s.agentRadius) && Ok(s.agentHeight) && Ok(s.agentClimb) && Ok(s.agentSlope) && Ok(s.cellSize) && Ok(s.cellHeight)
        && Ok(s.minRegionArea) && Ok(s.maxPolygonHeightError);

    private static bool Ok(float v) => float.IsFinite(v) && v >= 0f;

    private static NavMeshData Empty(NavMeshBuildSettings settings) =>
        new(settings, [], [0], [], [], 0, [0], [], []);
}
