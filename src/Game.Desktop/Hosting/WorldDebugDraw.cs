using Engine.Core.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;
using Engine.Rendering;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Desktop.Hosting;

/// <summary>
/// The debug view of the battle: the lines diagnostics ask for and, when asked, every entity with a world matrix
/// and a collider as its collider's shape, in its team colour (the painted <see cref="team_color"/>, else the
/// palette entry of its team; grey without a team; the ground darker; dark red while a unit dies). Team decals
/// are drawn as ground rings of their scale.
/// </summary>
public sealed class WorldDebugDraw
{
    private static readonly float4 Neutral = new(0.59f, 0.59f, 0.59f, 1f);
    private static readonly float4 Ground = new(0.24f, 0.31f, 0.23f, 1f);
    private static readonly float4 Obstacle = new(0.44f, 0.41f, 0.36f, 1f);
    /// <summary>Units at 0 hit points or on their way out: the deaths of the fight stand out for their last steps.</summary>
    private static readonly float4 Dying = new(0.35f, 0.04f, 0.04f, 1f);

    private readonly List<DebugLine> _lines = [];
    private World? _world;
    private EntityQuery? _bodies;
    private EntityQuery? _decals;

    /// <summary>Adds this frame's shapes to <paramref name="into"/>: the diagnostic lines always, the colliders when <paramref name="colliders"/>.</summary>
    public void Collect(DebugDrawList into, bool colliders)
    {
        _lines.Clear();
        DebugLines.Collect(_lines);
        foreach (var line in _lines) into.Line(line.From, line.To, line.Colour);
        if (!colliders) return;

        var world = World.Default;
        if (world is not { IsCreated: true }) return;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _bodies = world.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<LocalToWorld>(), ComponentType.ReadOnly<PhysicsCollider>());
            _decals = world.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<team_decal_reference_class>());
        }
        var em = world.EntityManager;
        CollectDecals(em, into);
        using var entities = _bodies!.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            if (em.GetComponent<PhysicsCollider>(entity).Value is not { IsValid: true } collider) continue;
            var ltw = em.GetComponent<LocalToWorld>(entity).Value;
            var colour = ColourOf(em, entity, collider);
            var pose = new RigidTransform(new quaternion(ltw), ltw.c3.xyz);
            switch (collider.Type)
            {
                case ColliderType.Sphere:
                    into.WireSphere(ltw.c3.xyz, collider.Radius, colour);
                    break;
                case ColliderType.Box when IsStatic(em, entity):
                    // The map's ground and rocks are drawn solid (as their bounds) so the level reads as terrain.
                    var b = collider.CalculateAabb(pose);
                    into.SolidBox(b.Center, (b.Max - b.Min) * 0.5f, colour);
                    break;
                case ColliderType.Box:
                    into.WireBox(ltw.c3.xyz, collider.HalfExtents, new quaternion(ltw), colour);
                    break;
                case ColliderType.Capsule:
                    var c = collider.CalculateAabb(pose);
                    into.WireCapsule(new float3(c.Center.x, c.Min.y + collider.Radius, c.Center.z),
                        new float3(c.Center.x, c.Max.y - collider.Radius, c.Center.z), collider.Radius, colour);
                    break;
                default:
                    var bounds = collider.CalculateAabb(pose);
                    into.WireBox(bounds.Center, (bounds.Max - bounds.Min) * 0.5f, quaternion.identity, colour);
                    break;
            }
        }
    }

    private void CollectDecals(EntityManager em, DebugDrawList into)
    {
        using var teams = _decals!.ToEntityArray(Allocator.Temp);
        var c = battle_config.color_config.local_team_normal_color;
        foreach (var team in teams)
        {
            if (em.GetComponentObject<team_decal_reference_class>(team).decal_instance is not { IsAlive: true, ActiveInHierarchy: true } decal) continue;
            into.GroundRing(decal.LocalPosition + new float3(0, 0.05f, 0), decal.LocalScale.x, new float4(c.xyz, 1f));
        }
    }

    private static float4 ColourOf(EntityManager em, Entity entity, Collider collider)
    {
        if (em.HasComponent<destroy_component>(entity) || (em.TryGetComponent<role_state_component>(entity, out var unit) && unit.hp <= 0))
            return Dying;
        if (em.TryGetComponent<team_info>(entity, out var team))
        {
            var c = em.HasComponent<team_color_system.Initialized>(entity) && em.TryGetComponent<team_color>(entity, out var painted)
                ? painted.value
                : battle_config.color_config.get_color(team.team_id - 1);
            return new float4(c.xyz, 1f);
        }
        if (!IsStatic(em, entity)) return Neutral;
        return (collider.Filter.BelongsTo & 2u) != 0 ? Ground : Obstacle;
    }

    private static bool IsStatic(EntityManager em, Entity entity) => !em.HasComponent<PhysicsVelocity>(entity);
}
