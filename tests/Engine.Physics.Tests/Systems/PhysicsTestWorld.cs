/*
 * Gives the system tests a ready world, entity builders and a few stock shapes. A test creates
 * entities through `Static`, `Kinematic` or `Dynamic`, adds buffers or tags through `Em`, then
 * calls `Step` and reads the components back. The world belongs to this object, so a test must
 * dispose it.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using EntityWorld = Engine.Entities.World;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;

namespace Engine.Physics.Tests.Systems;

/// <summary>A standard world with the physics systems (plus any test systems), one 60 Hz fixed step per <see cref="Step"/>.</summary>
internal sealed class PhysicsTestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsTestWorld(params Type[] systems)
    {
        World = DefaultWorldInitialization.CreateWorld("physics test", PhysicsSystems.Types.Concat(systems));
        // With the rate manager removed, one `Update` runs the fixed-step group once, so step
        // counts in tests are exact instead of depending on accumulated time.
        World.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
    }

    public EntityWorld World { get; }

    public EntityManager Em => World.EntityManager;

    public PhysicsWorldSingleton Physics => Em.GetSingleton<PhysicsWorldSingleton>();

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) World.Update(Dt);
    }

    public Entity Static(Collider collider, float3 position)
    {
        var e = Em.CreateEntity();
        Em.AddComponent(e, LocalTransform.FromPosition(position));
        Em.AddComponent(e, PhysicsCollider.Create(collider));
        return e;
    }

    public Entity Kinematic(Collider collider, float3 position)
    {
        // A velocity without a `PhysicsMass` is what sets this body apart from both a static and a
        // dynamic one.
        var e = Static(collider, position);
        Em.AddComponent(e, new PhysicsVelocity());
        return e;
    }

    public Entity Dynamic(Collider collider, float3 position, float mass)
    {
        var e = Static(collider, position);
        Em.AddComponent(e, new PhysicsVelocity());
        Em.AddComponent(e, PhysicsMass.CreateDynamic(collider.MassProperties, mass));
        return e;
    }

    public float3 PositionOf(Entity e) => Em.GetComponent<LocalTransform>(e).Position;

    public void MoveTo(Entity e, float3 position) => Em.SetComponent(e, LocalTransform.FromPosition(position));

    public void Dispose() => World.Dispose();
}

internal static class Shapes
{
    /// <summary>
    /// The box is 0.5 thick on each side of its centre, so placing it at y = -0.5 puts its top at y
    /// = 0.
    /// </summary>
    public static Collider Ground(Material? material = null) =>
        Collider.CreateBox(float3.zero, quaternion.identity, new float3(20f, 0.5f, 20f), null, material);

    public static Collider Cube(float half = 0.5f) => Collider.CreateBox(float3.zero, quaternion.identity, new float3(half));

    public static Collider Ball(float radius, Material? material = null) => Collider.CreateSphere(float3.zero, radius, null, material);
}
