using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// What a unit's current ground path was laid for, so a new search answer replaces it only when it is better. A
/// search that runs out of nodes ends with a corridor toward the polygon nearest the destination, and from a few steps
/// further on the nearest one may lie the other way round an obstacle; searches also do not always agree on the way
/// round an obstacle from one step to the next. A unit taking every answer turns back and forth for ever. So a unit
/// walks a partial corridor to its end before it takes another partial one for the same destination, and keeps a
/// complete path unless the new one is shorter; a new destination always takes the new answer. Baked with the
/// navigation agent; units without it take every answer.
/// </summary>
public struct nav_path_plan : IComponentData
{
    /// <summary>The mapped destination the current path was searched for.</summary>
    public float3 destination;
    /// <summary>The current path ends where the search ran out, short of <see cref="destination"/>.</summary>
    public bool partial;

    /// <summary>Metres the destination may move and still count as the one the current path was laid for.</summary>
    public const float same_destination = 2f;

    /// <summary>Metres by which a new complete path must be shorter than the rest of the current one to replace it.</summary>
    public const float shorter_by = 0.5f;

    /// <summary>
    /// Whether a new answer for <paramref name="destination"/>, complete or not and <paramref name="length"/> metres long,
    /// should leave the current path (<paramref name="waypoints"/>, heading for <paramref name="current_waypoint_index"/>)
    /// alone: it was laid for about the same destination and is either partial and not walked to its last corner yet
    /// (while the answer is partial too), or complete and no longer to walk than the answer.
    /// </summary>
    public readonly bool keeps_current_path(float3 destination, bool complete, float length, ReadOnlySpan<nav_waypoint_component> waypoints,
        int current_waypoint_index, float3 position)
    {
        if (waypoints.Length < 2 || math.distance(this.destination, destination) > same_destination) return false;
        if (partial) return !complete && current_waypoint_index < waypoints.Length - 2;
        return !complete || remaining(waypoints, current_waypoint_index, position) <= length + shorter_by;
    }

    /// <summary>Metres from <paramref name="position"/> along the current path to its end.</summary>
    public static float remaining(ReadOnlySpan<nav_waypoint_component> waypoints, int index, float3 position)
    {
        index = Math.Clamp(index, 0, waypoints.Length - 1);
        var metres = math.distance(position, waypoints[index].point);
        for (var k = index + 1; k < waypoints.Length; k++) metres += math.distance(waypoints[k - 1].point, waypoints[k].point);
        return metres;
    }
}
