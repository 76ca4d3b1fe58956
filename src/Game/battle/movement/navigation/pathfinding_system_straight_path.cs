using Engine.Core.Mathematics;
using Engine.Navigation;

namespace Game.battle.movement;

public sealed partial class pathfinding_system
{
    /// <summary>
    /// The corners of the shortest way from <paramref name="start"/> to <paramref name="end"/> through the corridor
    /// <paramref name="polygons"/>, pulled tight by the navigation layer: the start, every corner where the way bends
    /// round a portal end, the ends of every off-mesh link crossed, and the end. At most <see cref="MaxPathSize"/> of
    /// them (and no more than <paramref name="corners"/> holds); a longer way is cut there and still a success.
    /// Failure when the first polygon is invalid or two neighbours of the corridor share no portal.
    /// </summary>
    public static PathQueryStatus FindStraightPath(NavMeshQuery query, float3 start, float3 end, ReadOnlySpan<PolygonId> polygons,
        Span<NavMeshLocation> corners, out int count) =>
        query.FindStraightPath(start, end, polygons, corners[..Math.Min(corners.Length, MaxPathSize)], out count);
}
