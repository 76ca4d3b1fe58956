using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.core.team_colliders;

/// <summary>A world with the standard systems, the team-collider system, the shared-state initialisation it runs before, and any probes; one fixed step per update.</summary>
internal sealed class team_collider_world : IDisposable
{
    public const float Dt = 1f / 60f;

    public team_collider_world(params Type[] extra)
    {
        World = DefaultWorldInitialization.CreateWorld("team colliders", [typeof(role_physic_shape_system), typeof(common_state_initialize_system), .. extra]);
        World.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
    }

    public World World { get; }
    public EntityManager Em => World.EntityManager;
    public role_physic_shape_system System => World.GetExistingSystem<role_physic_shape_system>()!;

    /// <summary>A template-like sphere collider with <paramref name="collidesWith"/>, layer role, group 3.</summary>
    public static PhysicsCollider Template(uint collidesWith = 0xFFFF_FFFFu) =>
        PhysicsCollider.Create(Collider.CreateSphere(float3.zero, 0.5f, new CollisionFilter(1u, collidesWith, 3)));

    public Entity Unit(PhysicsCollider collider, int role_id, int team_id, int alliance_id = 1)
    {
        var e = Em.CreateEntity();
        Em.AddComponent(e, new role_state_component { role_id = role_id });
        Em.AddComponent(e, new team_info { team_id = team_id, alliance_id = alliance_id });
        Em.AddComponent(e, collider);
        return e;
    }

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) World.Update(Dt);
    }

    public Collider ColliderOf(Entity e) => Em.GetComponent<PhysicsCollider>(e).Value!;

    public void Dispose() => World.Dispose();
}
