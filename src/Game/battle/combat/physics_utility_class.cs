using Engine.Physics;

namespace Game.battle.combat;

/// <summary>Physics look-ups for main-thread callers that hold the world singleton rather than the collision world.</summary>
public static class physics_utility_class
{
    /// <summary>
    /// The collision filter of the body's collider in the current build; the default filter (belongs to and
    /// collides with everything, group 0) for an index below 0 or not below the number of bodies.
    /// </summary>
    public static CollisionFilter GetCollisionFilter(in PhysicsWorldSingleton physics_world, int rigid_body_index) =>
        GetCollisionFilter(physics_world.CollisionWorld, rigid_body_index);

    /// <inheritdoc cref="GetCollisionFilter(in PhysicsWorldSingleton, int)"/>
    public static CollisionFilter GetCollisionFilter(CollisionWorld collision_world, int rigid_body_index) =>
        (uint)rigid_body_index < (uint)collision_world.NumBodies ? collision_world.Bodies[rigid_body_index].Collider.Filter : CollisionFilter.Default;
}
