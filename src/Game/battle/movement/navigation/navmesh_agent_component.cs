using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Content.Validation;

namespace Game.battle.movement;

/// <summary>The navigation-mesh agent settings a unit template is made for; the name selects the settings of that name.</summary>
public enum agent_type
{
    ground = 0,
    air = 1,
}

/// <summary>Areas a unit may map onto and walk through; bit k admits mesh area k.</summary>
[Flags]
public enum nav_area
{
    Walkable = 1,
    air = 8,
    water = 16,
}

/// <summary>
/// A moving unit's navigation agent. Several systems write <see cref="destination_expect"/> in a step (formation,
/// skills, forced moves, mode code) and the last one wins; path finding turns it into <see cref="destination_valid"/>
/// and the waypoint list, and locomotion walks them. Field order is part of the contract.
/// </summary>
public struct navmesh_agent_component : IComponentData
{
    /// <summary>Air units: fly to the wanted point unchanged while not aiming, or while the aim is valid.</summary>
    public bool air_unit_snap_destination;
    /// <summary>Metres within which a waypoint counts as reached and the unit as arrived.</summary>
    [ContentRange(Min = 0, Max = 100, Fallback = 0, Note = "0 means 0.5 m")]
    public float reach_point_threshold;
    /// <summary>Half sizes (metres) of the box searched when a point is mapped onto the mesh.</summary>
    public float3 nav_location_extents;
    /// <summary>Used only at conversion, to find <see cref="agent_type_id"/>.</summary>
    public agent_type agent_type;
    /// <summary>Agent type of every mesh query of this unit.</summary>
    public int agent_type_id;
    public nav_area area_mask;
    /// <summary>Seconds between two path searches.</summary>
    [ContentRange(Min = 0, Max = 3600, Fallback = 0, Note = "0 means 0.5 s")]
    public float seek_interval;
    /// <summary>Direction to the current waypoint times the unit's actual speed (m/s).</summary>
    public float3 way_point_heading;
    /// <summary>The velocity (m/s) the drive jobs steer toward.</summary>
    public float3 avoid_steering;
    /// <summary>Seconds to the next path search.</summary>
    [ContentRange(Min = 0, Max = 3600, Fallback = 0)]
    public float timer;
    public int current_waypoint_index;
    /// <summary>World position the unit is wanted at.</summary>
    public float3 destination_expect;
    /// <summary>The wanted position as it can be reached: on the mesh (ground) or the end of the flight arc (air).</summary>
    public float3 destination_valid;
    /// <summary>Rotation the unit turns toward.</summary>
    public quaternion move_target_rotation;
}

/// <summary>One waypoint of a unit's current path, world position; element 0 is where the path starts.</summary>
public struct nav_waypoint_component : IBufferElementData
{
    public float3 point;

    public nav_waypoint_component(float3 point) => this.point = point;
}
