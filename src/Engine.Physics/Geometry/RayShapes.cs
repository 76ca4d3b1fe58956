using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Ray segment o + t·d, t ∈ [0, maxFraction], against one convex shape. Surfaces are met from outside only: a ray
/// starting inside a solid shape reports nothing for it. Triangles are two-sided; their normal faces the ray.
/// </summary>
internal static class RayShapes
{
    public static bool Cast(in ConvexShape s, float3 o, float3 d, float maxFraction, out float t, out float3 n) => s.Kind switch
    {
        ShapeKind.Point => Sphere(s.V0, s.Radius, o, d, maxFraction, out t, out n),
        ShapeKind.Segment => Capsule(s.V0, s.V1, s.Radius, o, d, maxFraction, out t, out n),
        ShapeKind.Triangle => Triangle(s.V0, s.V1, s.V2, o, d, maxFraction, out t, out n),
        _ => Box(s, o, d, maxFraction, out t, out n),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Sphere(float3 c, float r, float3 o, float3 d, float maxFraction, out float t, out float3 n)
    {
        t = 0f;
        n = float3.zero;
        var m = o - c;
        var cc = math.dot(m, m) - r * r;
        if (cc <= 0f) return false;
        var a = math.dot(d, d);
        var b = math.dot(m, d);
        if (b >= 0f || a < 1e-20f) return false;
        var disc = StableDiscriminant(m, d, a, b, r);
        if (disc < 0f) return false;
        t = NearRoot(b, cc, disc);
        if (t > maxFraction) return false;
        // The fallback only for a ray that starts on the surface; normalising d eagerly cost every hit a root.
        var outward = m + d * t;
        n = math.lengthsq(outward) <= math.FLT_MIN_NORMAL ? -math.normalizesafe(d) : math.normalize(outward);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Capsule(float3 p, float3 q, float r, float3 o, float3 d, float maxFraction, out float t, out float3 n)
    {
        t = 0f;
        n = float3.zero;
        var axis = q - p;
        var axisLenSq = math.dot(axis, axis);
        // Inside test first: the union of cylinder and caps is entered only from outside.
        var s0 = axisLenSq > 1e-12f ? math.saturate(math.dot(o - p, axis) / axisLenSq) : 0f;
        if (math.lengthsq(o - (p + axis * s0)) <= r * r) return false;
        if (axisLenSq < 1e-12f) return Sphere(p, r, o, d, maxFraction, out t, out n);

        var best = float.PositiveInfinity;
        var bestN = float3.zero;
        // Side of the cylinder: drop the axial parts and solve a circle intersection.
        var m = o - p;
        var md = math.dot(m, axis) / axisLenSq;
        var dd = math.dot(d, axis) / axisLenSq;
        var mp = m - axis * md;
        var dp = d - axis * dd;
        var a = math.dot(dp, dp);
        var c = math.dot(mp, mp) - r * r;
        if (a > 1e-20f)
        {
            var b = math.dot(mp, dp);
            var disc = StableDiscriminant(mp, dp, a, b, r);
            // The capsule lies inside the infinite cylinder around its axis: a line missing that misses it all.
            // Most rays a tree hands over only pass the capsule's box, so they end here without a root.
            if (disc < 0f) return false;
            if (b < 0f)
            {
                var tc = NearRoot(b, c, disc);
                var along = md + dd * tc;
                if (tc >= 0f && along >= 0f && along <= 1f)
                {
                    best = tc;
                    bestN = math.normalizesafe(mp + dp * tc);
                }
            }
        }
        else if (c > 0f)
        {
            return false;   // along the axis, outside the radius
        }
        if (Sphere(p, r, o, d, maxFraction, out var ts, out var ns) && ts < best) { best = ts; bestN = ns; }
        if (Sphere(q, r, o, d, maxFraction, out ts, out ns) && ts < best) { best = ts; bestN = ns; }
        if (!(best <= maxFraction)) return false;
        t = best;
        n = bestN;
        return true;
    }

    /// <summary>
    /// b² − a·c of |m + d·t|² = r², with b = m·d, a = d·d, c = m·m − r², worked as a·(r² − |l|²), where l = m − d·b/a
    /// is the line's closest point to the centre. The textbook form subtracts two near-equal squares of the ray's
    /// length: a grazing 400 m ray lost the whole difference, missing or landing centimetres off.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float StableDiscriminant(float3 m, float3 d, float a, float b, float r)
    {
        var l = m - d * (b / a);
        return a * (r * r - math.dot(l, l));
    }

    /// <summary>
    /// The smaller root (−b − √disc)/a of a start outside (c > 0, b < 0), as c / (−b + √disc): a sum of two
    /// positive terms instead of a difference that cancels when the start is close to the surface.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NearRoot(float b, float c, float disc) => c / (math.sqrt(disc) - b);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Triangle(float3 a, float3 b, float3 c, float3 o, float3 d, float maxFraction, out float t, out float3 n)
    {
        t = 0f;
        n = float3.zero;
        var e1 = b - a;
        var e2 = c - a;
        var pv = math.cross(d, e2);
        var det = math.dot(e1, pv);
        if (MathF.Abs(det) < 1e-20f) return false;
        var inv = 1f / det;
        var tv = o - a;
        var u = math.dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = math.cross(tv, e1);
        var v = math.dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = math.dot(e2, qv) * inv;
        if (t < 0f || t > maxFraction) return false;
        n = math.normalize(math.cross(e1, e2));
        if (math.dot(n, d) > 0f) n = -n;
        return true;
    }

    private static bool Box(in ConvexShape s, float3 o, float3 d, float maxFraction, out float t, out float3 n)
    {
        t = 0f;
        n = float3.zero;
        var rel = o - s.V0;
        var lo = new float3(math.dot(rel, s.AxisX), math.dot(rel, s.AxisY), math.dot(rel, s.AxisZ));
        var ld = new float3(math.dot(d, s.AxisX), math.dot(d, s.AxisY), math.dot(d, s.AxisZ));
        var h = s.HalfExtents;
        if (math.abs(lo.x) <= h.x && math.abs(lo.y) <= h.y && math.abs(lo.z) <= h.z) return false;
        var tmin = 0f;
        var tmax = maxFraction;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(ld[i]) < 1e-20f)
            {
                if (lo[i] < -h[i] || lo[i] > h[i]) return false;
                continue;
            }
            var inv = 1f / ld[i];
            var t1 = (-h[i] - lo[i]) * inv;
            var t2 = (h[i] - lo[i]) * inv;
            var enterSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                enterSign = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = enterSign;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        t = tmin;
        n = axis == 0 ? s.AxisX * sign : axis == 1 ? s.AxisY * sign : s.AxisZ * sign;
        return true;
    }
}
