using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;

namespace Game.battle.movement;

public enum remove_forcemove_condition_type
{
    /// <summary>Ends when its time is up.</summary>
    with_time = 0,
    /// <summary>Ends once the unit is within one step's travel of the destination, or its time is up.</summary>
    to_center = 1,
}

public enum force_move_destination_pos_type
{
    this_entity = 0,
    source = 1,
    source_creator = 2,
    target = 3,
    inherit_start_point = 4,
    inherit_end_point = 5,
}

public enum force_move_target
{
    target = 0,
    source_creator = 1,
}

/// <summary>
/// A forced move carrying a unit straight at a point on the ground (a push, pull, drag or dash). While it is on
/// the unit, the pre-move destinations leave the unit alone. Field order is part of the contract; distances in
/// metres, times in seconds.
/// </summary>
public struct force_move : IComponentData
{
    /// <summary>A carrier of at least this priority replaces the running move.</summary>
    public int priority;
    public remove_forcemove_condition_type remove_forcemove_condition_type;
    /// <summary>0 moves over 0.01 s.</summary>
    [ContentRange(Min = 0, Max = 3600, Fallback = 0)]
    public float time;
    /// <summary>m/s; derived from the distance and the time left unless <see cref="lock_speed"/>.</summary>
    [ContentRange(Min = 0, Max = 1000, Fallback = 0)]
    public float speed;
    public bool look_at_target;
    public force_move_destination_pos_type destination_pos_type;
    public force_move_target force_move_target;
    /// <summary>Follow <see cref="destination_pos_target"/> while moving.</summary>
    public bool update_destination_pos;
    public bool init;
    public bool lock_speed;
    public Entity destination_pos_target;
    public float3 destination_pos;
    public float time_timer;
    public float3 start_pos;
}

/// <summary>A carrier's forced move, handed out in the first step the carrier is processed (then <see cref="disable"/> is set).</summary>
public struct force_move_config : IComponentData
{
    public bool disable;
    public force_move force_move;
}

/// <summary>One carrier's forced move for one unit, pending within a step while carriers of the same step are compared.</summary>
public struct create_force_move_to_entity
{
    public Entity target;
    /// <summary>The carrier's creator's unique id: of two equal priorities, the later creator wins.</summary>
    public int source_unique_id;
    public force_move force_move;
}

public sealed class force_moveAuthoring : AuthoringComponent
{
    public force_move_config force_move_config;
}

/// <summary>A time of 0 moves over 0.01 s; the speed is fixed exactly when one is given.</summary>
public sealed class force_moveAuthoring_baker : Baker<force_moveAuthoring>
{
    public override void Bake(force_moveAuthoring authoring)
    {
        var config = authoring.force_move_config;
        if (config.force_move.time == 0f) config.force_move.time = 0.01f;
        config.force_move.lock_speed = config.force_move.speed != 0f;
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), config);
    }
}
