using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Bakes a navigation mesh for one agent type from a map's walkable geometry.
/// <para>
/// Steps: rasterise the triangles onto an x, z grid of cells (highest surface per cell, steep triangles not
/// walkable); carve obstacles and tag areas from authored boxes; erode by the agent radius (ledges higher than the
/// climb height count as walls); drop small islands; cover what is left with rectangles of one area and nearly one
/// plane; turn them into convex polygons that share whole edges; add off-mesh link polygons. The output depends only
/// on the input and the settings (no hashing order, no threads), so a bake is reproducible bit for bit.
/// </para>
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Longest polygon side, metres: keeps point lookups cheap without splitting open ground much.</summary>
    private const float MaxPolygonSide = 24f;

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
        Erosion.DropSmallIslands(grid, keep, settings.agentClimb, settings.minRegionArea);

        var heightError = settings.maxPolygonHeightError > 0f ? settings.maxPolygonHeightError : settings.agentClimb;
        var maxSide = Math.Max(1, (int)(MaxPolygonSide / grid.Cell));
        var rects = RectanglePartition.Build(grid, keep, settings.agentClimb, heightError, maxSide, out var owner);
        var mesh = new PolygonMeshBuilder();
        mesh.AddRectangles(grid, rects, owner, settings.agentClimb);
        return OffMeshLinks.Add(settings, mesh, input.Links, grid.Cell);
    }

    private static bool Usable(in NavMeshBuildSettings s) =>
        Ok(s.agentRadius) && Ok(s.agentHeight) && Ok(s.agentClimb) && Ok(s.agentSlope) && Ok(s.cellSize) && Ok(s.cellHeight)
        && Ok(s.minRegionArea) && Ok(s.maxPolygonHeightError);

    private static bool Ok(float v) => float.IsFinite(v) && v >= 0f;

    private static NavMeshData Empty(NavMeshBuildSettings settings) =>
        new(settings, [], [0], [], [], 0, [0], [], []);
}
