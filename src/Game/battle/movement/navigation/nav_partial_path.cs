using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// What a unit's current ground path was laid for. A search that runs out of nodes ends with a corridor toward the
/// polygon nearest the destination, and from a few steps further on the nearest one may lie the other way round an
/// obstacle: a unit taking every such answer turns back and forth for ever. So a unit walks a partial corridor to
/// its end before it takes another partial one for the same destination; a complete path, or a new destination,
/// is always taken. Baked with the navigation agent; units without it take every answer.
/// </summary>
public struct nav_partial_path : IComponentData
{
    /// <summary>The mapped destination the current path was searched for.</summary>
    public float3 destination;
    /// <summary>The current path ends where the search ran out, short of <see cref="destination"/>.</summary>
    public bool partial;

    /// <summary>Metres the destination may move and still count as the one the current path was laid for.</summary>
    public const float same_destination = 2f;

    /// <summary>
    /// Whether a partial answer for <paramref name="destination"/> should leave the current path alone: it was laid for
    /// about the same destination and is complete, or partial and not walked to its last corner yet.
    /// </summary>
    public readonly bool keeps_current_path(float3 destination, int waypoint_count, int current_waypoint_index) =>
        waypoint_count >= 2 && math.distance(this.destination, destination) <= same_destination
        && (!partial || current_waypoint_index < waypoint_count - 2);
}
