using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>One contact point: on B's surface, with the gap along the manifold normal (negative = penetration).</summary>
internal struct ContactPoint
{
    public float3 Position;
    public float Distance;
}

/// <summary>
/// Contact points between two convex shapes in world space. The closest-point pair gives the normal and a contact
/// plane on each shape; every core corner of one shape within the margin of the other's plane, whose foot on that
/// plane lies on the other shape, adds a point. That gives the four points a resting box needs (and both ends of
/// a lying capsule), so stacks do not rock on a single point.
/// </summary>
internal static partial class ContactGeneration
{
    public const int MaxPoints = 8;
    private const float OnSurface = 2e-3f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Generate(in ConvexShape a, in ConvexShape b, float margin, Span<ContactPoint> points, out float3 normal)
    {
        DistanceResult primary;
        if (a.Kind >= ShapeKind.Triangle && b.Kind >= ShapeKind.Triangle) primary = FaceContact(a, b);
        else if (a.Kind == ShapeKind.Segment && b.Kind == ShapeKind.Box && SegmentBox(a, b, out var onBox)) primary = onBox;
        else if (b.Kind == ShapeKind.Segment && a.Kind == ShapeKind.Box && SegmentBox(b, a, out var boxOn)) primary = Flipped(boxOn);
        else primary = ShapeDistance.Compute(a, b);
        normal = primary.Normal;
        if (!(primary.Distance <= margin)) return 0;
        var count = 0;
        Span<float3> corners = stackalloc float3[8];
        // PERF: a foot farther from a shape's bounding sphere than the on-surface tolerance cannot lie on it, so
        // most corners skip the distance query (the ground's far corners, for every unit standing on it).
        var reachA = Reach(a, out var centreA);
        var reachB = Reach(b, out var centreB);
        // Corners of A near B's contact plane whose foot on that plane lies on B.
        if (a.Kind != ShapeKind.Point)
        {
            var n = a.GetVertices(corners);
            for (var i = 0; i < n && count < MaxPoints; i++)
            {
                var height = math.dot(corners[i] - primary.PointOnB, normal);
                var gap = height - a.Radius;
                if (gap > margin) continue;
                var foot = corners[i] - normal * height;
                if (math.distancesq(foot, centreB) > reachB) continue;
                if (ShapeDistance.Compute(ConvexShape.Point(foot, 0f), b).Distance <= OnSurface) Add(points, ref count, foot, gap);
            }
        }
        // Corners of B near A's contact plane whose foot on that plane lies on A.
        if (b.Kind != ShapeKind.Point)
        {
            var n = b.GetVertices(corners);
            for (var i = 0; i < n && count < MaxPoints; i++)
            {
                var depth = math.dot(primary.PointOnA - corners[i], normal);
                var gap = depth - b.Radius;
                if (gap > margin) continue;
                var foot = corners[i] + normal * depth;
                if (math.distancesq(foot, centreA) > reachA) continue;
                if (ShapeDistance.Compute(ConvexShape.Point(foot, 0f), a).Distance <= OnSurface) Add(points, ref count, corners[i] + normal * b.Radius, gap);
            }
        }
        // Two or more corners span the contact; otherwise (edge across edge, curved shapes) the closest pair is it.
        if (count < 2) Add(points, ref count, primary.PointOnB, primary.Distance);
        return count;
    }

    /// <summary>Centre of a sphere around the shape and the square of its radius grown by the on-surface tolerance (and a little for rounding).</summary>
    private static float Reach(in ConvexShape s, out float3 centre)
    {
        centre = s.Centroid;
        var r = s.Kind switch
        {
            ShapeKind.Point => 0f,
            ShapeKind.Segment => 0.5f * math.length(s.V1 - s.V0),
            ShapeKind.Triangle => math.sqrt(math.max(math.distancesq(s.V0, centre), math.max(math.distancesq(s.V1, centre), math.distancesq(s.V2, centre)))),
            _ => math.length(s.HalfExtents),
        };
        var reach = r * 1.0001f + s.Radius + OnSurface + 1e-4f;
        return reach * reach;
    }

    /// <summary>
    /// Between two polytopes the separating axis is the manifold normal even when they are apart: the closest-point
    /// direction of two nearly touching faces is ill-defined and would tip resting boxes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static DistanceResult FaceContact(in ConvexShape a, in ConvexShape b)
    {
        ShapeDistance.Sat(a, b, out var sep, out var n);
        var deepest = a.Support(-n);
        return new DistanceResult { Distance = sep, Normal = n, PointOnA = deepest, PointOnB = deepest - n * sep };
    }

    private static void Add(Span<ContactPoint> points, ref int count, float3 position, float distance)
    {
        for (var i = 0; i < count; i++)
        {
            if (math.distancesq(points[i].Position, position) >= 1e-4f) continue;
            if (distance < points[i].Distance) points[i].Distance = distance;
            return;
        }
        points[count++] = new ContactPoint { Position = position, Distance = distance };
    }
}
