using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>Closest points between two convex shapes. <see cref="Normal"/> is unit and points from B toward A.</summary>
internal struct DistanceResult
{
    /// <summary>Surface-to-surface distance, negative when the shapes overlap (then minus the penetration depth).</summary>
    public float Distance;
    public float3 Normal;
    public float3 PointOnA;
    public float3 PointOnB;
}

/// <summary>
/// Distance between convex shapes: closed forms for point/segment pairs and point–box, GJK on the cores otherwise,
/// and a separating-axis search when the cores themselves overlap (GJK cannot give a depth there).
/// </summary>
internal static partial class ShapeDistance
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static DistanceResult Compute(in ConvexShape a, in ConvexShape b)
    {
        if (a.Kind == ShapeKind.Point && b.Kind <= ShapeKind.Segment) return PointSegment(a.V0, a.Radius, b);
        if (a.Kind <= ShapeKind.Segment && b.Kind <= ShapeKind.Segment) return SegmentSegment(a, b);
        if (a.Kind == ShapeKind.Point && b.Kind == ShapeKind.Box) return PointBox(a.V0, a.Radius, b);
        if (b.Kind == ShapeKind.Point && a.Kind == ShapeKind.Box) return Flip(PointBox(b.V0, b.Radius, a));

        if (Gjk(a, b, out var pa, out var pb))
        {
            var d = pa - pb;
            var len = math.length(d);
            if (len > 1e-5f) return Rounded(pa, pb, d / len, len, a.Radius, b.Radius);
        }
        Sat(a, b, out var sep, out var n);
        var deepest = a.Support(-n);
        return new DistanceResult
        {
            Distance = sep - a.Radius - b.Radius,
            Normal = n,
            PointOnA = deepest - n * a.Radius,
            PointOnB = deepest - n * sep + n * b.Radius,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static DistanceResult Rounded(float3 coreA, float3 coreB, float3 n, float coreDistance, float ra, float rb) => new()
    {
        Distance = coreDistance - ra - rb,
        Normal = n,
        PointOnA = coreA - n * ra,
        PointOnB = coreB + n * rb,
    };

    private static DistanceResult Flip(DistanceResult r) => new()
    {
        Distance = r.Distance,
        Normal = -r.Normal,
        PointOnA = r.PointOnB,
        PointOnB = r.PointOnA,
    };

    private static DistanceResult SegmentSegment(in ConvexShape a, in ConvexShape b) =>
        a.Kind == ShapeKind.Point ? SegmentSegment(a.V0, a.V0, a.Radius, a.V0, b) : SegmentSegment(a.V0, a.V1, a.Radius, a.Centroid, b);

    /// <summary>
    /// <see cref="Compute"/> for a capsule (core <paramref name="p"/>–<paramref name="q"/>) as A, without building
    /// the query's shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DistanceResult SegmentTo(float3 p, float3 q, float radius, in ConvexShape b) =>
        b.Kind <= ShapeKind.Segment ? SegmentSegment(p, q, radius, (p + q) * 0.5f, b) : Compute(ConvexShape.Segment(p, q, radius), b);

    /// <summary>A's core p–q (a point when both ends are the same point) against a point or segment core B.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static DistanceResult SegmentSegment(float3 p, float3 q, float radius, float3 centroid, in ConvexShape b)
    {
        var bOnB = b.Kind == ShapeKind.Point ? b.V0 : b.V1;
        ClosestSegmentSegment(p, q, b.V0, bOnB, out var ca, out var cb);
        var d = ca - cb;
        var len = math.length(d);
        float3 n;
        if (len > 1e-6f) n = d / len;
        else
        {
            // Cores touch: any direction across both segments will do; prefer one pointing from B's centre to A's.
            var da = q - p;
            var db = bOnB - b.V0;
            n = math.cross(da, db);
            if (math.lengthsq(n) > 1e-12f) n = math.normalize(n);
            else
            {
                var dir = math.lengthsq(da) > 1e-12f ? da : db;
                if (math.lengthsq(dir) > 1e-12f) PhysicsMath.Perpendiculars(math.normalize(dir), out n, out _);
                else n = new float3(0, 1, 0);
            }
            if (math.dot(n, centroid - b.Centroid) < 0f) n = -n;
            len = 0f;
        }
        return Rounded(ca, cb, n, len, radius, b.Radius);
    }

    // PERF: sphere overlaps and point distances against units (capsules) are the hottest query; skip the general pair.
    /// <summary>
    /// <see cref="Compute"/> for a sphere (point core <paramref name="p"/>, radius <paramref name="radius"/>) as A:
    /// the same closed forms, without building the query's shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DistanceResult PointTo(float3 p, float radius, in ConvexShape b) => b.Kind switch
    {
        <= ShapeKind.Segment => PointSegment(p, radius, b),
        ShapeKind.Box => PointBox(p, radius, b),
        _ => Compute(ConvexShape.Point(p, radius), b),
    };

    private static DistanceResult PointSegment(float3 p, float radius, in ConvexShape b)
    {
        var closest = b.V0;
        if (b.Kind == ShapeKind.Segment)
        {
            var axis = b.V1 - b.V0;
            var lenSq = math.dot(axis, axis);
            if (lenSq > 1e-12f) closest = b.V0 + axis * math.saturate(math.dot(p - b.V0, axis) / lenSq);
        }
        var d = p - closest;
        var len = math.length(d);
        if (len <= 1e-6f) return SegmentSegment(ConvexShape.Point(p, radius), b);
        return Rounded(p, closest, d / len, len, radius, b.Radius);
    }

    /// <summary>Closest points of segments p1–q1 and p2–q2 (either may be a single point).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ClosestSegmentSegment(float3 p1, float3 q1, float3 p2, float3 q2, out float3 c1, out float3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = math.dot(d1, d1);
        var e = math.dot(d2, d2);
        var f = math.dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= eps)
        {
            s = 0f;
            t = math.saturate(f / e);
        }
        else
        {
            var c = math.dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = math.saturate(-c / a);
            }
            else
            {
                var bb = math.dot(d1, d2);
                var denom = a * e - bb * bb;
                s = denom > eps * a * e ? math.saturate((bb * f - c * e) / denom) : 0f;
                t = (bb * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = math.saturate(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = math.saturate((bb - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static DistanceResult PointBox(float3 p, float radius, in ConvexShape box)
    {
        var rel = p - box.V0;
        var local = new float3(math.dot(rel, box.AxisX), math.dot(rel, box.AxisY), math.dot(rel, box.AxisZ));
        var h = box.HalfExtents;
        var clamped = math.clamp(local, -h, h);
        var outside = local - clamped;
        var dsq = math.lengthsq(outside);
        float3 closestLocal, nLocal;
        float coreDistance;
        if (dsq > 1e-12f)
        {
            coreDistance = math.sqrt(dsq);
            closestLocal = clamped;
            nLocal = outside / coreDistance;
        }
        else
        {
            // Inside: leave through the nearest face.
            var gap = h - math.abs(local);
            int axis = gap.x <= gap.y ? (gap.x <= gap.z ? 0 : 2) : (gap.y <= gap.z ? 1 : 2);
            var sign = local[axis] >= 0f ? 1f : -1f;
            nLocal = float3.zero;
            nLocal[axis] = sign;
            closestLocal = local;
            closestLocal[axis] = sign * h[axis];
            coreDistance = -gap[axis];
        }
        var n = box.AxisX * nLocal.x + box.AxisY * nLocal.y + box.AxisZ * nLocal.z;
        var onBox = box.V0 + box.AxisX * closestLocal.x + box.AxisY * closestLocal.y + box.AxisZ * closestLocal.z;
        return new DistanceResult
        {
            Distance = coreDistance - radius - box.Radius,
            Normal = n,
            PointOnA = p - n * radius,
            PointOnB = onBox + n * box.Radius,
        };
    }
}
