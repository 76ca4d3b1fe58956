using Engine.Core.Mathematics;
using Engine.Navigation;

namespace Game.battle.movement;

/// <summary>
/// One worker's path search: its navigation query and the scratch a search needs. Every call the game makes on the
/// navigation layer for paths is here, so a change of that layer touches this file only. Not thread-safe: one
/// worker uses one instance.
/// </summary>
public sealed class nav_path_search
{
    /// <summary>Rounds of the search loop at most: with the budget doubling, far more than any pool can use, but never a hang.</summary>
    public const int max_rounds = 12;

    private readonly PolygonId[] _polygons = new PolygonId[pathfinding_system.NavMeshQueryNodeMaxCount];
    private readonly NavMeshLocation[] _corners = new NavMeshLocation[pathfinding_system.MaxPathSize];

    public nav_path_search(NavMeshQuery query) => this.query = query;

    public NavMeshQuery query { get; }

    /// <summary>The point of the mesh nearest <paramref name="position"/> within <paramref name="extents"/>; false when there is none.</summary>
    public bool map(float3 position, float3 extents, int agent_type_id, nav_area area_mask, out NavMeshLocation location)
    {
        location = query.MapLocation(position, extents, agent_type_id, (int)area_mask);
        return query.IsValid(location);
    }

    /// <summary>
    /// Searches from <paramref name="start"/> to <paramref name="end"/> and pulls the corridor straight. Returns the
    /// corners (start first, at most <see cref="pathfinding_system.MaxPathSize"/>), or an empty span when the search
    /// fails. When the node pool runs out the budget doubles and the search goes on to the corridor that comes
    /// nearest the end; <paramref name="complete"/> tells whether the corridor reached the end's polygon.
    /// </summary>
    public ReadOnlySpan<NavMeshLocation> find_corners(NavMeshLocation start, NavMeshLocation end, nav_area area_mask, out bool complete)
    {
        complete = false;
        var status = query.BeginFindPath(start, end, (int)area_mask);
        if (!status.IsSuccess() && !status.IsInProgress()) return default;
        var budget = pathfinding_system.MaxIterations;
        for (var round = 0; status.IsInProgress() && round < max_rounds; round++)
        {
            status = query.UpdateFindPath(budget, out _);
            if (status.Has(PathQueryStatus.OutOfNodes)) budget *= 2;
        }
        if (!status.IsSuccess() && !status.IsInProgress()) return default;
        var ended = query.EndFindPath(out var length);
        if (!ended.IsSuccess()) return default;
        complete = !ended.Has(PathQueryStatus.PartialResult);
        var polygons = _polygons.AsSpan(0, query.GetPathResult(_polygons.AsSpan(0, Math.Min(length, _polygons.Length))));
        var found = pathfinding_system.FindStraightPath(query, start.position, end.position, polygons, _corners, out var count);
        return found.IsSuccess() ? _corners.AsSpan(0, count) : default;
    }
}
