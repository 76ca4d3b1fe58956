using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

/// <summary>What every query hit tells about the body it came from. <see cref="Fraction"/> orders hits: the sweep fraction for rays and casts, the distance for distance queries.</summary>
public interface IQueryResult
{
    float Fraction { get; }
    int RigidBodyIndex { get; }
    ColliderKey ColliderKey { get; }
    Entity Entity { get; }
    Material Material { get; }
}

/// <summary>A ray segment from <see cref="Start"/> to <see cref="End"/>; only bodies whose filter meets <see cref="Filter"/> are hit.</summary>
public struct RaycastInput
{
    public float3 Start;
    public float3 End;
    public CollisionFilter Filter;
    public QueryInteraction QueryInteraction;

    public RaycastInput(float3 start, float3 end, CollisionFilter filter, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        Start = start;
        End = end;
        Filter = filter;
        QueryInteraction = queryInteraction;
    }
}

/// <summary>A convex collider at <see cref="Orientation"/> swept from <see cref="Start"/> to <see cref="End"/>; its own filter selects the bodies.</summary>
public struct ColliderCastInput
{
    public Collider Collider;
    public quaternion Orientation;
    public float3 Start;
    public float3 End;
    public QueryInteraction QueryInteraction;

    public ColliderCastInput(Collider collider, float3 start, float3 end, quaternion orientation, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        Collider = collider;
        Start = start;
        End = end;
        Orientation = orientation;
        QueryInteraction = queryInteraction;
    }
}

/// <summary>Bodies whose surface lies within <see cref="MaxDistance"/> of a point.</summary>
public struct PointDistanceInput
{
    public float3 Position;
    public float MaxDistance;
    public CollisionFilter Filter;
    public QueryInteraction QueryInteraction;

    public PointDistanceInput(float3 position, float maxDistance, CollisionFilter filter, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        Position = position;
        MaxDistance = maxDistance;
        Filter = filter;
        QueryInteraction = queryInteraction;
    }
}

/// <summary>Bodies whose surface lies within <see cref="MaxDistance"/> of a convex collider placed at <see cref="Transform"/>.</summary>
public struct ColliderDistanceInput
{
    public Collider Collider;
    public RigidTransform Transform;
    public float MaxDistance;
    public QueryInteraction QueryInteraction;

    public ColliderDistanceInput(Collider collider, RigidTransform transform, float maxDistance, QueryInteraction queryInteraction = QueryInteraction.Default)
    {
        Collider = collider;
        Transform = transform;
        MaxDistance = maxDistance;
        QueryInteraction = queryInteraction;
    }
}

/// <summary>Where a ray met a surface. <see cref="SurfaceNormal"/> is the surface's outward unit normal there.</summary>
public struct RaycastHit : IQueryResult
{
    public float Fraction { get; set; }
    public float3 Position { get; set; }
    public float3 SurfaceNormal { get; set; }
    public int RigidBodyIndex { get; set; }
    public ColliderKey ColliderKey { get; set; }
    public Material Material { get; set; }
    public Entity Entity { get; set; }
}

/// <summary>
/// Where a swept collider first touched a surface: <see cref="Fraction"/> of the sweep (0 when it starts
/// overlapping), the contact point on the body's surface and that surface's normal (facing the swept collider).
/// </summary>
public struct ColliderCastHit : IQueryResult
{
    public float Fraction { get; set; }
    public float3 Position { get; set; }
    public float3 SurfaceNormal { get; set; }
    public int RigidBodyIndex { get; set; }
    public ColliderKey ColliderKey { get; set; }
    public Material Material { get; set; }
    public Entity Entity { get; set; }
}

/// <summary>
/// A body near a point or collider: the closest point on the body's surface, that surface's normal (facing the
/// query), and the distance (negative when penetrating: minus the depth). <see cref="Fraction"/> is the distance.
/// </summary>
public struct DistanceHit : IQueryResult
{
    public float Distance { get; set; }
    public readonly float Fraction => Distance;
    public float3 Position { get; set; }
    public float3 SurfaceNormal { get; set; }
    public int RigidBodyIndex { get; set; }
    public ColliderKey ColliderKey { get; set; }
    public Material Material { get; set; }
    public Entity Entity { get; set; }
}
