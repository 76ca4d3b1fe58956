/*
 * Holds a convex shape as a tagged value: Kind says which of the shared fields carry meaning, and
 * the factory methods fill just those. Moving a shape returns a changed copy, so a caller can keep
 * one local shape and place it per body. Support and GetVertices describe the core alone, while
 * Bounds also takes in Radius. RayShapes.Cast picks its ray test from the same Kind and reads the
 * same fields.
 */
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Box is the fallback arm in Centroid, Support, GetVertices, Bounds and RayShapes.Cast, so a new
/// kind without its own case would be treated as a box there; Transformed would move only its V0.
/// </summary>
internal enum ShapeKind : byte
{
    Point,
    Segment,
    Triangle,
    Box,
}

/// <summary>
/// A convex shape in some frame as a core (point, segment, triangle or box) grown by <see cref="Radius"/>:
/// a sphere is a point core, a capsule a segment core. All narrow-phase algorithms work on this form.
/// </summary>
internal struct ConvexShape
{
    public ShapeKind Kind;
    public float Radius;
    /// <summary>Point; segment ends V0–V1; triangle corners; box centre in V0.</summary>
    public float3 V0, V1, V2;
    /// <summary>Box only: unit axes and half sizes along them.</summary>
    public float3 AxisX, AxisY, AxisZ;
    public float3 HalfExtents;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ConvexShape Point(float3 p, float radius) => new() { Kind = ShapeKind.Point, V0 = p, Radius = radius };

    public static ConvexShape Segment(float3 a, float3 b, float radius) => new() { Kind = ShapeKind.Segment, V0 = a, V1 = b, Radius = radius };

    public static ConvexShape Triangle(float3 a, float3 b, float3 c) => new() { Kind = ShapeKind.Triangle, V0 = a, V1 = b, V2 = c };

    /// <summary>
    /// The quaternion must have unit length: the ray test compares projections on these axes
    /// directly with the half sizes.
    /// </summary>
    public static ConvexShape Box(float3 centre, quaternion orientation, float3 halfExtents) => new()
    {
        Kind = ShapeKind.Box,
        V0 = centre,
        AxisX = math.rotate(orientation, new float3(1, 0, 0)),
        AxisY = math.rotate(orientation, new float3(0, 1, 0)),
        AxisZ = math.rotate(orientation, new float3(0, 0, 1)),
        HalfExtents = halfExtents,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly ConvexShape Transformed(in RigidTransform t)
    {
        // PERF: only the fields the kind uses are transformed (overlap queries run this once per body found).
        var s = this;
        // V0 is used by each kind. Radius and HalfExtents come over with the copy, since a rigid
        // motion keeps lengths.
        s.V0 = PhysicsMath.TransformPoint(t, V0);
        switch (Kind)
        {
            case ShapeKind.Segment:
                s.V1 = PhysicsMath.TransformPoint(t, V1);
                break;
            case ShapeKind.Triangle:
                s.V1 = PhysicsMath.TransformPoint(t, V1);
                s.V2 = PhysicsMath.TransformPoint(t, V2);
                break;
            case ShapeKind.Box:
                // Axes are directions, so they are rotated but not moved.
                s.AxisX = math.rotate(t.rot, AxisX);
                s.AxisY = math.rotate(t.rot, AxisY);
                s.AxisZ = math.rotate(t.rot, AxisZ);
                break;
        }
        return s;
    }

    /// <summary>
    /// Needs no switch: the box axes don't depend on position, and shifting an unused V1 or V2
    /// changes no result.
    /// </summary>
    public readonly ConvexShape Translated(float3 by)
    {
        var s = this;
        s.V0 += by;
        s.V1 += by;
        s.V2 += by;
        return s;
    }

    public readonly float3 Centroid => Kind switch
    {
        ShapeKind.Segment => (V0 + V1) * 0.5f,
        ShapeKind.Triangle => (V0 + V1 + V2) * (1f / 3f),
        _ => V0,
    };

    /// <summary>Farthest core point along <paramref name="d"/> (the radius is not included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float3 Support(float3 d)
    {
        switch (Kind)
        {
            case ShapeKind.Point:
                return V0;
            case ShapeKind.Segment:
                // One dot product along the edge decides; a perpendicular or zero d gives V0.
                return math.dot(d, V1 - V0) > 0f ? V1 : V0;
            case ShapeKind.Triangle:
            {
                float a = math.dot(d, V0), b = math.dot(d, V1), c = math.dot(d, V2);
                // Ties go to the earlier corner: projections 1, 3, 3 give V1.
                return a >= b ? (a >= c ? V0 : V2) : (b >= c ? V1 : V2);
            }
            default:
                // Only the signs of the projections matter, so d needs no normalising. Half sizes
                // (1, 2, 3) with d = (1, -2, 0) in box axes give the corner (1, -2, 3) from the
                // centre; zero counts as positive.
                return V0
                    + AxisX * (math.dot(d, AxisX) >= 0f ? HalfExtents.x : -HalfExtents.x)
                    + AxisY * (math.dot(d, AxisY) >= 0f ? HalfExtents.y : -HalfExtents.y)
                    + AxisZ * (math.dot(d, AxisZ) >= 0f ? HalfExtents.z : -HalfExtents.z);
        }
    }

    /// <summary>Writes the core's corner points (1, 2, 3 or 8) and returns their count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly int GetVertices(Span<float3> dst)
    {
        switch (Kind)
        {
            case ShapeKind.Point:
                dst[0] = V0;
                return 1;
            case ShapeKind.Segment:
                dst[0] = V0;
                dst[1] = V1;
                return 2;
            case ShapeKind.Triangle:
                dst[0] = V0;
                dst[1] = V1;
                dst[2] = V2;
                return 3;
            default:
                var x = AxisX * HalfExtents.x;
                var y = AxisY * HalfExtents.y;
                var z = AxisZ * HalfExtents.z;
                // Bits 0, 1 and 2 of i choose the sign along x, y and z: i = 5 gives +x, -y, +z. A
                // box needs room for eight points in dst.
                for (var i = 0; i < 8; i++)
                    dst[i] = V0 + ((i & 1) != 0 ? x : -x) + ((i & 2) != 0 ? y : -y) + ((i & 4) != 0 ? z : -z);
                return 8;
        }
    }

    public readonly Aabb Bounds
    {
        get
        {
            Aabb b;
            switch (Kind)
            {
                case ShapeKind.Point:
                    b = new Aabb(V0, V0);
                    break;
                case ShapeKind.Segment:
                    b = new Aabb(math.min(V0, V1), math.max(V0, V1));
                    break;
                case ShapeKind.Triangle:
                    b = new Aabb(math.min(V0, math.min(V1, V2)), math.max(V0, math.max(V1, V2)));
                    break;
                default:
                    // The absolute values stop axis components from cancelling. Half sizes (2, 1,
                    // 1) turned 90° about z give e = (1, 2, 1).
                    var e = math.abs(AxisX) * HalfExtents.x + math.abs(AxisY) * HalfExtents.y + math.abs(AxisZ) * HalfExtents.z;
                    b = new Aabb(V0 - e, V0 + e);
                    break;
            }
            return b.Expanded(Radius);
        }
    }
}
