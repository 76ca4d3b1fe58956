using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.presentation;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.movement.scripted;

/// <summary>
/// The turret aiming with the physics group, nothing else. Units carry only a world matrix, an aim and a body
/// radius; walls are static environment boxes.
/// </summary>
internal sealed class turret_world : lifecycle_world
{
    private readonly List<PhysicsCollider> _colliders = [];

    public turret_world(WorldSettings? settings = null, float dt = 1f / 60f)
        : base("turret test", dt, [.. Engine.Physics.Systems.PhysicsSystems.Types, typeof(turret_reference_system)], settings)
    {
    }

    /// <summary>A unit at <paramref name="position"/> turned <paramref name="yaw_degrees"/> about the vertical (0 faces +z).</summary>
    public Entity Unit(float3 position, float yaw_degrees = 0, float radius = 0.5f)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, Pose(position, yaw_degrees));
        EM.AddComponent(e, new role_shape_component { physic_shape = radius });
        return e;
    }

    /// <summary>Makes <paramref name="unit"/> aim at <paramref name="target"/> with a skill of <paramref name="range"/> metres.</summary>
    public void Aim(Entity unit, role_skill_target target, float range, float angle = aim_direction.not_aimed) =>
        EM.AddComponent(unit, new aim_direction { aim_target = target, current_skill_range = range, angle_difference_from_target = angle });

    /// <summary>Gives <paramref name="unit"/> a turret whose yaw part is turned <paramref name="yaw_degrees"/>.</summary>
    public Entity Turret(Entity unit, float yaw_degrees)
    {
        var yaw = EM.CreateEntity();
        EM.AddComponent(yaw, Pose(EM.GetComponent<LocalToWorld>(unit).Position + new float3(0, 1, 0), yaw_degrees));
        EM.AddComponent(unit, new turret_refernce_component { turret_y = yaw });
        return yaw;
    }

    /// <summary>Skin anchors whose copied center and weapon matrices sit at the given points.</summary>
    public void Skin(Entity unit, float3 center, float3 weapon) =>
        EM.AddComponent(unit, new skin_anchor_ltw
        {
            center_e = unit, weapon_e = unit, data_copied_from_animation = true,
            skin_anchor_ltw_data = new skin_anchor_ltw_data { center_ltw = float4x4.Translate(center), weapon_ltw = float4x4.Translate(weapon) },
        });

    public void Move(Entity e, float3 position) => EM.SetComponent(e, Pose(position, 0));

    /// <summary>A static environment box.</summary>
    public void Wall(float3 position, float3 half_extents)
    {
        var e = EM.CreateEntity();
        var filter = new CollisionFilter((uint)layer_mask.envir, 0xFFFF_FFFFu);
        var collider = PhysicsCollider.Create(Collider.CreateBox(float3.zero, quaternion.identity, half_extents, filter));
        _colliders.Add(collider);
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPosition(position));
    }

    public aim_direction AimOf(Entity unit) => EM.GetComponent<aim_direction>(unit);

    private static LocalToWorld Pose(float3 position, float yaw_degrees) =>
        new() { Value = float4x4.TRS(position, quaternion.RotateY(math.radians(yaw_degrees)), 1f) };

    public override void Dispose()
    {
        base.Dispose();
        foreach (var c in _colliders) ColliderRegistry.Release(c);
    }
}
