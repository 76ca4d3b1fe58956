namespace Engine.Navigation;

/// <summary>
/// One agent type and the bake parameters for it. Lengths in metres, angles in degrees.
/// <see cref="agentTypeID"/> ties a baked mesh to the agents that may walk it.
/// </summary>
public record struct NavMeshBuildSettings
{
#pragma warning disable IDE1006 // the navigation platform's names, which the game's code uses
    public int agentTypeID;
    public float agentRadius;
    public float agentHeight;
    /// <summary>Steepest walkable slope, degrees from horizontal.</summary>
    public float agentSlope;
    /// <summary>Largest height step between neighbouring cells that an agent still walks.</summary>
    public float agentClimb;
    /// <summary>Horizontal size of a bake cell; 0 picks half the agent radius.</summary>
    public float cellSize;
    /// <summary>Vertical resolution used to compare heights; 0 picks a fifth of <see cref="agentClimb"/>.</summary>
    public float cellHeight;
    /// <summary>Islands smaller than this (square metres) are dropped.</summary>
    public float minRegionArea;
    /// <summary>How far a polygon's surface may stray in height from the cells under it; the bake aims at half of it.</summary>
    public float maxPolygonHeightError;
#pragma warning restore IDE1006

    public static NavMeshBuildSettings Ground => new()
    {
        agentTypeID = 0, agentRadius = 0.5f, agentHeight = 2f, agentSlope = 45f, agentClimb = 0.4f,
        minRegionArea = 2f, maxPolygonHeightError = 0.5f,
    };

    public static NavMeshBuildSettings Air => new()
    {
        agentTypeID = 1, agentRadius = 1f, agentHeight = 2f, agentSlope = 60f, agentClimb = 1f,
        minRegionArea = 2f, maxPolygonHeightError = 0.5f,
    };

    internal readonly float EffectiveCellSize => cellSize > 0f ? cellSize : MathF.Max(0.05f, agentRadius * 0.5f);
    internal readonly float EffectiveCellHeight => cellHeight > 0f ? cellHeight : MathF.Max(0.01f, agentClimb * 0.2f);
}
