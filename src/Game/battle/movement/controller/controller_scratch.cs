using Engine.Physics;

namespace Game.battle.movement;

/// <summary>
/// One worker's lists for the controller's queries and planes, cleared before each use and kept for the next
/// step, so moving units allocates nothing once the lists have grown to the step's largest need.
/// </summary>
public sealed class controller_scratch
{
    public readonly List<ColliderCastHit> cast_hits = new(Util.k_DefaultQueryHitsCapacity);
    public readonly List<ColliderCastHit> trigger_hits = new(2);
    public readonly List<DistanceHit> distance_hits = new(Util.k_DefaultQueryHitsCapacity);
    public readonly List<SurfaceConstraintInfo> constraints = new(Util.k_DefaultConstraintsCapacity);
    /// <summary>This step's collision and trigger events of the unit in hand, before they are merged into its buffers.</summary>
    public readonly List<StatefulCollisionEvent> collisions = new(Util.k_DefaultQueryHitsCapacity);
    public readonly List<StatefulTriggerEvent> triggers = new(2);
    /// <summary>The unit's previous events, for the merge.</summary>
    public readonly List<StatefulCollisionEvent> previous_collisions = new(Util.k_DefaultQueryHitsCapacity);
    public readonly List<StatefulTriggerEvent> previous_triggers = new(2);
}
