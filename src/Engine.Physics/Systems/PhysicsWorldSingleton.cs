using Engine.Entities;

namespace Engine.Physics;

/// <summary>
/// The world's physics world, for queries from systems and jobs: <c>EntityManager.GetSingleton&lt;PhysicsWorldSingleton&gt;()</c>.
/// It lives on <see cref="Systems.BuildPhysicsWorldSystem"/>'s entity. The collision world is rebuilt at the start
/// of the physics group and then read-only until the next build, so a system before the physics group in a step
/// sees the previous step's bodies (at the poses they were built with; a body created this step is not there yet),
/// and a system after it sees this step's. Queries may run on many threads at once; nothing may write the world
/// while they do.
/// </summary>
public struct PhysicsWorldSingleton : IComponentData
{
    internal int Index;
    internal int Version;

    /// <summary>The physics world (bodies, motions, last step's events); null once its system is destroyed.</summary>
    public readonly PhysicsWorld? PhysicsWorld => PhysicsWorldRegistry.Table.Get(Index, Version);

    /// <summary>The collision world to query; an empty world once the physics systems are gone.</summary>
    public readonly CollisionWorld CollisionWorld => PhysicsWorld?.CollisionWorld ?? PhysicsWorldRegistry.Empty;

    public readonly int NumBodies => CollisionWorld.NumBodies;

    public readonly int NumDynamicBodies => CollisionWorld.NumDynamicBodies;

    /// <summary>The body index of <paramref name="entity"/> in the current build, or −1.</summary>
    public readonly int GetRigidBodyIndex(Entity entity) => CollisionWorld.GetRigidBodyIndex(entity);
}

internal static class PhysicsWorldRegistry
{
    public static readonly HandleTable<PhysicsWorld> Table = new();

    public static readonly CollisionWorld Empty = new();
}
