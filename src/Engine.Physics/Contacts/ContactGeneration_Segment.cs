using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

internal static partial class ContactGeneration
{
    /// <summary>Cosine above which a capsule's closest-point normal counts as a face's normal, so it may rest on two points.</summary>
    private const float OnFace = 0.95f;
    /// <summary>Sine below which two capsules count as parallel and touch along a line.</summary>
    private const float ParallelSegments = 0.1f;
    private const uint SingleFeature = 15;

    /// <summary>
    /// A capsule (segment core, A) against a box or triangle (B). The closest points give the normal; when that is
    /// the normal of a face of B and the capsule lies along it, the capsule is clipped to the face's sides and
    /// each end within the margin is a point, so a lying capsule rests on two.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SegmentPolytope(in ConvexShape a, in ConvexShape b, float margin, ref ContactManifold m)
    {
        DistanceResult closest;
        if (b.Kind != ShapeKind.Box || !SegmentBox(a, b, out closest)) closest = ShapeDistance.Compute(a, b);
        if (!(closest.Distance <= margin)) return false;
        if (a.Kind == ShapeKind.Segment && FaceOf(b, closest.Normal, out var outward, out var origin, out var face))
        {
            ClipSegmentToFace(a, b, outward, origin, face, margin, ref m);
            if (m.Count == 2) return true;
            m.Count = 0;
        }
        m.Normal = closest.Normal;
        m.Add(closest.PointOnB, closest.Distance, SingleFeature);
        return true;
    }

    /// <summary>The face of <paramref name="b"/> whose outward normal is within <see cref="OnFace"/> of <paramref name="n"/>, if any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FaceOf(in ConvexShape b, float3 n, out float3 outward, out float3 origin, out int face)
    {
        if (b.Kind == ShapeKind.Triangle)
        {
            outward = math.normalizesafe(math.cross(b.V1 - b.V0, b.V2 - b.V1));
            if (math.dot(outward, n) < 0f) outward = -outward;
            origin = b.V0;
            face = (int)TriangleFace;
            return math.dot(outward, n) >= OnFace;
        }
        var d = new float3(math.dot(b.AxisX, n), math.dot(b.AxisY, n), math.dot(b.AxisZ, n));
        var ad = math.abs(d);
        var k = ad.x >= ad.y ? (ad.x >= ad.z ? 0 : 2) : (ad.y >= ad.z ? 1 : 2);
        var sign = At(d, k) >= 0f ? 1f : -1f;
        outward = Axis(b, k) * sign;
        origin = b.V0 + outward * At(b.HalfExtents, k);
        face = (int)FaceNumber(k, sign);
        return At(ad, k) >= OnFace;
    }

    /// <summary>
    /// The part of segment <paramref name="a"/> over the face (Liang–Barsky against the face's side planes), its ends
    /// as points on the face when their gap is within the margin. Ids: 0 or 1 for an end of the segment, 2 + side
    /// and 6 + side for an end cut by a side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ClipSegmentToFace(in ConvexShape a, in ConvexShape b, float3 outward, float3 origin, int face, float margin, ref ContactManifold m)
    {
        var d = a.V1 - a.V0;
        float t0 = 0f, t1 = 1f;
        int cut0 = -1, cut1 = -1;
        var sides = b.Kind == ShapeKind.Triangle ? 3 : 4;
        for (var s = 0; s < sides; s++)
        {
            SidePlane(b, outward, s, out var normal, out var offset);
            // Keep dot(normal, p) ≤ offset along p = V0 + t d.
            var start = math.dot(normal, a.V0) - offset;
            var along = math.dot(normal, d);
            if (math.abs(along) < 1e-12f)
            {
                if (start > 0f) return;
                continue;
            }
            var t = -start / along;
            if (along > 0f)
            {
                if (t < t1)
                {
                    t1 = t;
                    cut1 = s;
                }
            }
            else if (t > t0)
            {
                t0 = t;
                cut0 = s;
            }
            if (t0 >= t1) return;
        }
        m.Normal = outward;
        var id = (uint)face << 4;
        AddSegmentEnd(a, d, t0, outward, origin, margin, id | (cut0 < 0 ? 0u : 2u + (uint)cut0), ref m);
        AddSegmentEnd(a, d, t1, outward, origin, margin, id | (cut1 < 0 ? 1u : 6u + (uint)cut1), ref m);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddSegmentEnd(in ConvexShape a, float3 d, float t, float3 outward, float3 origin, float margin, uint id, ref ContactManifold m)
    {
        var p = a.V0 + d * t;
        var height = math.dot(p - origin, outward);
        var gap = height - a.Radius;
        if (gap <= margin) m.Add(p - outward * height, gap, id);
    }

    /// <summary>Side plane <paramref name="s"/> of B's face with outward normal <paramref name="outward"/>: points over the face have dot(normal, p) ≤ offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SidePlane(in ConvexShape b, float3 outward, int s, out float3 normal, out float offset)
    {
        if (b.Kind == ShapeKind.Triangle)
        {
            var from = s == 0 ? b.V0 : s == 1 ? b.V1 : b.V2;
            var to = s == 0 ? b.V1 : s == 1 ? b.V2 : b.V0;
            var opposite = s == 0 ? b.V2 : s == 1 ? b.V0 : b.V1;
            normal = math.cross(to - from, outward);
            if (math.dot(normal, opposite - from) > 0f) normal = -normal;
            offset = math.dot(normal, from);
            return;
        }
        // The four faces around the face: the two other axes, either sign.
        var k = math.abs(math.dot(b.AxisX, outward)) > 0.5f ? 0 : math.abs(math.dot(b.AxisY, outward)) > 0.5f ? 1 : 2;
        var other = (s >> 1) == 0 ? (k == 2 ? 0 : k + 1) : (k == 0 ? 2 : k - 1);
        var sign = (s & 1) == 0 ? 1f : -1f;
        normal = Axis(b, other) * sign;
        offset = math.dot(normal, b.V0) + At(b.HalfExtents, other);
    }

    /// <summary>
    /// Two capsules: the closest points, and when the segments are parallel the two ends of the stretch where they
    /// overlap, so a capsule lying along another rests on two points.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SegmentSegment(in ConvexShape a, in ConvexShape b, float margin, ref ContactManifold m)
    {
        var closest = ShapeDistance.Compute(a, b);
        if (!(closest.Distance <= margin)) return false;
        m.Normal = closest.Normal;
        if (a.Kind == ShapeKind.Segment && b.Kind == ShapeKind.Segment)
        {
            var da = a.V1 - a.V0;
            var db = b.V1 - b.V0;
            var la = math.lengthsq(da);
            var lb = math.lengthsq(db);
            if (la > 1e-12f && lb > 1e-12f && math.lengthsq(math.cross(da, db)) < ParallelSegments * ParallelSegments * la * lb)
            {
                // B's ends on A's line, and the overlap of the two.
                var s0 = math.dot(b.V0 - a.V0, da) / la;
                var s1 = math.dot(b.V1 - a.V0, da) / la;
                var lo = math.max(0f, math.min(s0, s1));
                var hi = math.min(1f, math.max(s0, s1));
                if (hi - lo > 1e-3f)
                {
                    AddAlong(a, b, da, db, lb, lo, closest.Normal, margin, 0, ref m);
                    AddAlong(a, b, da, db, lb, hi, closest.Normal, margin, 1, ref m);
                    if (m.Count == 2) return true;
                    m.Count = 0;
                }
            }
        }
        m.Add(closest.PointOnB, closest.Distance, 2);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddAlong(in ConvexShape a, in ConvexShape b, float3 da, float3 db, float lb, float s, float3 n, float margin, uint id, ref ContactManifold m)
    {
        var pa = a.V0 + da * s;
        var pb = b.V0 + db * math.saturate(math.dot(pa - b.V0, db) / lb);
        var gap = math.dot(pa - pb, n) - a.Radius - b.Radius;
        if (gap <= margin) m.Add(pb + n * b.Radius, gap, id);
    }
}
