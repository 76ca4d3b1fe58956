/*
 * Builds a small entity world for team tests, made of the physics systems plus whichever systems
 * the caller passes in. A test places teams with Team and sphere bodies with Body, advances time
 * with Step, and then reads through Pool which entities the systems collected for a team. New
 * teams start with an empty pool, so results appear only after a step. The instance owns its
 * colliders and must be disposed.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;
using Game.battle.lifecycle;
using Game.battle.movement;

namespace Game.Tests.battle.lifecycle.teams;

/// <summary>A world with the physics group and the given team systems; one fixed step of <see cref="Dt"/> per <see cref="Step"/>.</summary>
internal sealed class team_pool_world : IDisposable
{
    public const float Dt = 1f / 60f;
    public const uint Role = 1u, Envir = 2u;

    /// <summary>
    /// Colliders are held in a registry outside the world, so each one made by Body is remembered
    /// here for Dispose to release.
    /// </summary>
    private readonly List<PhysicsCollider> _colliders = [];

    public team_pool_world(params Type[] systems)
    {
        World = DefaultWorldInitialization.CreateWorld("team pools", [.. PhysicsSystems.Types, .. systems]);
        // Removing the rate manager makes the fixed-step group run once per World.Update, with no
        // catching up or skipping.
        World.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
    }

    public World World { get; }
    public EntityManager EM => World.EntityManager;

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) World.Update(Dt);
    }

    /// <summary>A team entity as the team template bakes it, with the given slots (true: the commander's slot).</summary>
    public Entity Team(float3 position, float detected_range, params bool[] slots)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        var list = EM.AddBuffer<team_self_role_position_slot_sorted>(e);
        foreach (var leader in slots) list.Add(new team_self_role_position_slot_sorted { is_leader = leader });
        EM.AddComponent(e, new team_shape_component());
        EM.AddComponent(e, new team_state_component { detected_range = detected_range });
        EM.AddBuffer<teampool_all>(e);
        return e;
    }

    /// <summary>A static sphere of radius 0.5 belonging to <paramref name="layer"/>.</summary>
    public Entity Body(float3 position, uint layer = Role, bool trigger = false)
    {
        var e = EM.CreateEntity();
        var filter = new CollisionFilter(layer, 0xFFFF_FFFFu);
        var collider = PhysicsCollider.Create(trigger
            ? Collider.CreateSphere(float3.zero, 0.5f, filter, Material.Trigger)
            : Collider.CreateSphere(float3.zero, 0.5f, filter));
        _colliders.Add(collider);
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        return e;
    }

    /// <summary>
    /// Copies the hit entities into an array, so the result stays usable after later steps change
    /// the buffer.
    /// </summary>
    public Entity[] Pool(Entity team)
    {
        var pool = EM.GetBuffer<teampool_all>(team);
        var result = new Entity[pool.Length];
        for (var i = 0; i < pool.Length; i++) result[i] = pool[i].hit.Entity;
        return result;
    }

    public void Dispose()
    {
        // The world goes first, so no entity still refers to a collider when it is released.
        World.Dispose();
        foreach (var c in _colliders) ColliderRegistry.Release(c);
    }
}
