/*
 * Drops one ball in a small physics world and measures its acceleration, to pin down when a map's
 * gravity takes effect. The step that handles the map information still uses the default gravity;
 * the next one uses the map's.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;
using Game.core;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class MapGravityTests
{
    [Fact]
    public void The_map_gravity_moves_bodies_from_the_step_after_its_map_information_is_handled()
    {
        using var world = DefaultWorldInitialization.CreateWorld("gravity test", [.. PhysicsSystems.Types, typeof(map_info_system)]);
        // Without a rate manager the physics group runs once per world update, so each Step call
        // measures one physics step.
        world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        var em = world.EntityManager;
        var collider = Collider.CreateSphere(float3.zero, 0.5f);
        var ball = em.CreateEntity();
        em.AddComponent(ball, LocalTransform.FromPosition(new float3(0, 100, 0)));
        em.AddComponent(ball, PhysicsCollider.Create(collider));
        em.AddComponent(ball, new PhysicsVelocity());
        em.AddComponent(ball, PhysicsMass.CreateDynamic(collider.MassProperties, 1f));
        em.AddComponent(em.CreateEntity(), new map_info_component { gravity = new float3(0, -20, 0) });

        const float dt = 1 / 60f;
        float Step()
        {
            // Velocity change over time gives acceleration: at -20 the speed changes by -0.333 in
            // 1/60 s, which divides back to -20.
            var before = em.GetComponent<PhysicsVelocity>(ball).Linear.y;
            world.Update(dt);
            return (em.GetComponent<PhysicsVelocity>(ball).Linear.y - before) / dt;
        }

        Assert.Equal(-9.81f, Step(), 2);   // the map information arrives at the end of this step
        Assert.Equal(-20f, em.GetSingleton<PhysicsStep>().Gravity.y);
        Assert.Equal(-20f, Step(), 2);
    }
}
