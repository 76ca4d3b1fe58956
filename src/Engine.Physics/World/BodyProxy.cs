using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

/// <summary>How a query may treat a body's shape through its <see cref="BodyProxy"/>.</summary>
internal enum ProxyKind : byte
{
    /// <summary>A ball around <see cref="BodyProxy.A"/>.</summary>
    Sphere,
    /// <summary>A capsule around the segment <see cref="BodyProxy.A"/>–<see cref="BodyProxy.B"/>.</summary>
    Capsule,
    /// <summary>Boxes and meshes: the query takes the general path through the body's frame.</summary>
    Other,
}

/// <summary>
/// What sphere overlaps and rays read of a body, packed into one 64-byte record per body and already in world
/// space: the core of a sphere or capsule, the filter, the trigger flag and what a hit reports. Written by the
/// world build next to the body itself.
/// </summary>
// PERF: a unit tested by a sphere query used to cost a body read, a collider read, an inverse transform into
// the body's frame and two rotations back for the hit; here it is one record and no rotation at all.
internal struct BodyProxy
{
    public float3 A;
    public float Radius;
    public float3 B;
    /// <summary>1 / |B − A|² for a capsule, 0 when its axis is too short to project on (then A is the core).</summary>
    public float InvAxisLengthSq;
    public ProxyKind Kind;
    public bool IsTrigger;
    public CollisionFilter Filter;
    public Entity Entity;
    public Collider Collider;

    /// <summary>
    /// The proxy of <paramref name="collider"/> at <paramref name="pose"/> and its world bounds (the collider's own,
    /// bit for bit); <paramref name="worldShape"/> is its convex shape in world space (unused for meshes).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BodyProxy Create(Collider collider, in RigidTransform pose, Entity entity, in ConvexShape worldShape, out Aabb bounds)
    {
        var proxy = new BodyProxy
        {
            Filter = collider.Filter,
            IsTrigger = collider.Material.IsTrigger,
            Entity = entity,
            Collider = collider,
        };
        if (collider.Type is ColliderType.Sphere or ColliderType.Capsule)
        {
            // The same arithmetic as ConvexShape.Transformed(pose).Bounds.
            ref readonly var shape = ref collider.Shape;
            var a = PhysicsMath.TransformPoint(pose, shape.V0);
            var b = shape.Kind == ShapeKind.Segment ? PhysicsMath.TransformPoint(pose, shape.V1) : a;
            proxy.A = a;
            proxy.B = b;
            proxy.Radius = shape.Radius;
            var axisLengthSq = math.lengthsq(b - a);
            proxy.InvAxisLengthSq = axisLengthSq > 1e-12f ? 1f / axisLengthSq : 0f;
            proxy.Kind = shape.Kind == ShapeKind.Segment ? ProxyKind.Capsule : ProxyKind.Sphere;
            bounds = new Aabb(math.min(a, b), math.max(a, b)).Expanded(shape.Radius);
        }
        else
        {
            proxy.Kind = ProxyKind.Other;
            bounds = collider.Type == ColliderType.Mesh ? collider.CalculateAabb(pose) : worldShape.Bounds;
        }
        return proxy;
    }
}
