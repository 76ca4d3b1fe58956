using Engine.Core.Mathematics;

namespace Engine.Physics;

public enum ColliderType : byte
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}

/// <summary>
/// Immutable collision geometry with its filter and material, shared by any number of bodies (one instance per
/// unit type, say). A different filter or material means a new instance through <see cref="WithFilter"/> or
/// <see cref="WithMaterial"/>, which shares the geometry (a mesh's triangles and tree are not copied).
/// Factories never throw on bad sizes: they return a collider with <see cref="IsValid"/> false, which a world
/// leaves out (and logs) instead of letting it poison the broad phase or the solver.
/// </summary>
public sealed class Collider
{
    /// <summary>Convex geometry in collider space (unused for meshes).</summary>
    internal readonly ConvexShape Shape;

    private Collider(ColliderType type, ConvexShape shape, MeshGeometry? mesh, CollisionFilter filter, Material material,
        MassProperties mass, string? invalidReason)
    {
        Type = type;
        Shape = shape;
        Mesh = mesh;
        Filter = filter;
        Material = material;
        MassProperties = mass;
        InvalidReason = invalidReason;
    }

    public ColliderType Type { get; }
    public CollisionFilter Filter { get; }
    public Material Material { get; }
    public MassProperties MassProperties { get; }
    public MeshGeometry? Mesh { get; }

    /// <summary>Why the collider cannot be used, or null when it can.</summary>
    public string? InvalidReason { get; }

    public bool IsValid => InvalidReason is null;

    public bool IsConvex => Type != ColliderType.Mesh;

    public bool IsTrigger => Material.IsTrigger;

    /// <summary>Sphere radius, capsule radius; 0 for boxes and meshes.</summary>
    public float Radius => Shape.Radius;

    /// <summary>Box half extents.</summary>
    public float3 HalfExtents => Shape.HalfExtents;

    public static Collider CreateSphere(float3 center, float radius, CollisionFilter? filter = null, Material? material = null)
    {
        var reason = !(radius > 0f) || !float.IsFinite(radius) || !PhysicsMath.IsFinite(center) ? $"sphere radius {radius} at {center} is not a positive finite size" : null;
        return new Collider(ColliderType.Sphere, ConvexShape.Point(center, radius), null, filter ?? CollisionFilter.Default,
            material ?? Material.Default, reason is null ? MassProperties.Sphere(center, radius) : default, reason);
    }

    /// <summary>Capsule around the segment <paramref name="vertex0"/>–<paramref name="vertex1"/> (the end centres).</summary>
    public static Collider CreateCapsule(float3 vertex0, float3 vertex1, float radius, CollisionFilter? filter = null, Material? material = null)
    {
        var reason = !(radius > 0f) || !float.IsFinite(radius) || !PhysicsMath.IsFinite(vertex0) || !PhysicsMath.IsFinite(vertex1)
            ? $"capsule radius {radius} from {vertex0} to {vertex1} is not a positive finite size" : null;
        return new Collider(ColliderType.Capsule, ConvexShape.Segment(vertex0, vertex1, radius), null, filter ?? CollisionFilter.Default,
            material ?? Material.Default, reason is null ? MassProperties.Capsule(vertex0, vertex1, radius) : default, reason);
    }

    public static Collider CreateBox(float3 center, quaternion orientation, float3 halfExtents, CollisionFilter? filter = null, Material? material = null)
    {
        var ok = halfExtents.x > 0f && halfExtents.y > 0f && halfExtents.z > 0f && PhysicsMath.IsFinite(halfExtents)
            && PhysicsMath.IsFinite(center) && math.all(math.isfinite(orientation.value)) && math.lengthsq(orientation) > 1e-6f;
        var reason = ok ? null : $"box half extents {halfExtents} at {center} are not positive finite sizes";
        var q = ok ? math.normalize(orientation) : quaternion.identity;
        return new Collider(ColliderType.Box, ConvexShape.Box(center, q, halfExtents), null, filter ?? CollisionFilter.Default,
            material ?? Material.Default, ok ? MassProperties.Box(center, q, halfExtents) : default, reason);
    }

    /// <summary>Static triangle mesh (terrain, walls). Meshes only make sense on static or kinematic bodies.</summary>
    public static Collider CreateMesh(MeshGeometry mesh, CollisionFilter? filter = null, Material? material = null)
    {
        var reason = mesh.TriangleCount == 0 ? $"mesh has no usable triangle ({mesh.DroppedTriangles} degenerate)" : null;
        return new Collider(ColliderType.Mesh, default, mesh, filter ?? CollisionFilter.Default, material ?? Material.Default,
            MassProperties.UnitSphere, reason);
    }

    public static Collider CreateMesh(ReadOnlySpan<float3> vertices, ReadOnlySpan<int3> triangles, CollisionFilter? filter = null, Material? material = null) =>
        CreateMesh(new MeshGeometry(vertices, triangles), filter, material);

    /// <summary>The same geometry and material with another filter.</summary>
    public Collider WithFilter(CollisionFilter filter) => new(Type, Shape, Mesh, filter, Material, MassProperties, InvalidReason);

    /// <summary>The same geometry and filter with another material.</summary>
    public Collider WithMaterial(Material material) => new(Type, Shape, Mesh, Filter, material, MassProperties, InvalidReason);

    /// <summary>World bounds of the collider at <paramref name="t"/>.</summary>
    public Aabb CalculateAabb(in RigidTransform t) =>
        Type == ColliderType.Mesh ? Aabb.Transformed(t, Mesh!.LocalBounds) : Shape.Transformed(t).Bounds;
}
