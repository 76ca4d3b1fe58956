using System.Numerics;
using Engine.Core.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Systems;
using Game.battle.lifecycle;
using Game.core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Game.Desktop.Hosting;

/// <summary>
/// The plain view of the battle until the renderer exists: every entity with a world matrix and a collider is
/// drawn as its collider's shape, in its team colour (the painted <see cref="team_color"/>, else the palette entry of
/// its team; grey without a team; the ground darker; dark red while a unit dies). Team decals are drawn as ground
/// rings of their scale.
/// </summary>
public sealed class WorldDebugDraw
{
    private static readonly Color Neutral = new(150, 150, 150, 255);
    private static readonly Color Ground = new(62, 78, 58, 255);
    private static readonly Color Obstacle = new(112, 104, 92, 255);
    private static readonly Color Outline = new(20, 20, 20, 255);
    /// <summary>Units at 0 hit points or on their way out: the deaths of the fight stand out for their last steps.</summary>
    private static readonly Color Dying = new(90, 10, 10, 255);

    private readonly List<DebugLine> _lines = [];
    private World? _world;
    private EntityQuery? _bodies;
    private EntityQuery? _decals;

    public void Draw()
    {
        _lines.Clear();
        DebugLines.Collect(_lines);
        foreach (var line in _lines)
            RL.DrawLine3D(ToVector(line.From), ToVector(line.To),
                new Color((byte)(line.Colour.x * 255), (byte)(line.Colour.y * 255), (byte)(line.Colour.z * 255), (byte)(line.Colour.w * 255)));

        var world = World.Default;
        if (world is not { IsCreated: true }) return;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _bodies = world.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<LocalToWorld>(), ComponentType.ReadOnly<PhysicsCollider>());
            _decals = world.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<team_decal_reference_class>());
        }
        var em = world.EntityManager;
        DrawDecals(em);
        using var entities = _bodies!.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            if (em.GetComponent<PhysicsCollider>(entity).Value is not { IsValid: true } collider) continue;
            var ltw = em.GetComponent<LocalToWorld>(entity).Value;
            var colour = ColourOf(em, entity, collider);
            var centre = ToVector(ltw.c3.xyz);
            switch (collider.Type)
            {
                case ColliderType.Sphere:
                    RL.DrawSphereWires(centre, collider.Radius, 6, 8, colour);
                    break;
                case ColliderType.Box:
                    if (IsStatic(em, entity))
                    {
                        // The map's ground and rocks are drawn solid (as their bounds) so the level reads as terrain.
                        var b = collider.CalculateAabb(new RigidTransform(new quaternion(ltw), ltw.c3.xyz));
                        var size = b.Max - b.Min;
                        RL.DrawCube(ToVector(b.Center), size.x, size.y, size.z, colour);
                        RL.DrawCubeWires(ToVector(b.Center), size.x, size.y, size.z, Outline);
                    }
                    else DrawBox(ltw, collider.HalfExtents, colour);
                    break;
                default:
                    var bounds = collider.CalculateAabb(new RigidTransform(new quaternion(ltw), ltw.c3.xyz));
                    if (collider.Type == ColliderType.Capsule)
                        RL.DrawCapsuleWires(ToVector(new float3(bounds.Center.x, bounds.Min.y + collider.Radius, bounds.Center.z)),
                            ToVector(new float3(bounds.Center.x, bounds.Max.y - collider.Radius, bounds.Center.z)), collider.Radius, 6, 3, colour);
                    else RL.DrawBoundingBox(new BoundingBox(ToVector(bounds.Min), ToVector(bounds.Max)), colour);
                    break;
            }
        }
    }

    private static void DrawBox(float4x4 ltw, float3 half, Color colour)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = ToVector(math.transform(ltw, new float3((i & 1) == 0 ? -half.x : half.x, (i & 2) == 0 ? -half.y : half.y, (i & 4) == 0 ? -half.z : half.z)));
        ReadOnlySpan<(int, int)> edges = [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
        foreach (var (a, b) in edges) RL.DrawLine3D(c[a], c[b], colour);
    }

    private void DrawDecals(EntityManager em)
    {
        using var teams = _decals!.ToEntityArray(Allocator.Temp);
        var c = battle_config.color_config.local_team_normal_color;
        var ring = new Color(ToByte(c.x), ToByte(c.y), ToByte(c.z), (byte)255);
        foreach (var team in teams)
        {
            if (em.GetComponentObject<team_decal_reference_class>(team).decal_instance is not { IsAlive: true, ActiveInHierarchy: true } decal) continue;
            RL.DrawCircle3D(ToVector(decal.LocalPosition + new float3(0, 0.05f, 0)), decal.LocalScale.x, Vector3.UnitX, 90f, ring);
        }
    }

    private static Color ColourOf(EntityManager em, Entity entity, Collider collider)
    {
        if (em.HasComponent<destroy_component>(entity) || (em.TryGetComponent<role_state_component>(entity, out var unit) && unit.hp <= 0))
            return Dying;
        if (em.TryGetComponent<team_info>(entity, out var team))
        {
            var c = em.HasComponent<team_color_system.Initialized>(entity) && em.TryGetComponent<team_color>(entity, out var painted)
                ? painted.value
                : battle_config.color_config.get_color(team.team_id - 1);
            return new Color(ToByte(c.x), ToByte(c.y), ToByte(c.z), (byte)255);
        }
        if (!IsStatic(em, entity)) return Neutral;
        return (collider.Filter.BelongsTo & 2u) != 0 ? Ground : Obstacle;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255);

    private static bool IsStatic(EntityManager em, Entity entity) => !em.HasComponent<PhysicsVelocity>(entity);

    private static Vector3 ToVector(float3 v) => new(v.x, v.y, v.z);
}
