/*
 * Runs the GJK iteration that ShapeDistance.Compute uses for core pairs without a closed form. Gjk
 * grows a simplex of support points of the difference A − B, and SolveSimplex cuts it back after
 * each addition to the part nearest the origin, taking weights from the segment, triangle or
 * tetrahedron helper. The same weights, applied to the stored supports of A and B, then give the
 * two closest points. All working state sits in stack spans changed in place, so w, sa, sb and
 * lambda must stay aligned by index. A false result sends Compute on to Sat.
 */
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

internal static partial class ShapeDistance
{
    /// <summary>
    /// Reaching the cap is not a failure: the last simplex still gives an estimate and Gjk returns
    /// true.
    /// </summary>
    private const int MaxGjkIterations = 48;

    /// <summary>
    /// Closest points of the two cores (radii ignored). Returns false when the cores overlap, or touch so closely
    /// that no separating direction can be trusted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Gjk(in ConvexShape a, in ConvexShape b, out float3 pa, out float3 pb)
    {
        Span<float3> w = stackalloc float3[4];
        Span<float3> sa = stackalloc float3[4];
        Span<float3> sb = stackalloc float3[4];
        Span<float> lambda = stackalloc float[4];
        var v = a.Centroid - b.Centroid;
        // Coinciding centroids give no direction to search, so an arbitrary nonzero one starts the
        // loop.
        if (math.lengthsq(v) < 1e-12f) v = new float3(1, 0, 0);
        var n = 0;
        pa = pb = float3.zero;
        for (var iter = 0; iter < MaxGjkIterations; iter++)
        {
            // v leads from the origin to the current point of A − B, so searching A against v and
            // B along it finds the point of the difference furthest toward the origin.
            var supA = a.Support(-v);
            var supB = b.Support(v);
            var p = supA - supB;
            var vv = math.lengthsq(v);
            // On the first pass v is only the centroid difference and lambda holds no weights yet,
            // so the stop tests must wait. Later, v = (2, 0, 0) with p = (2, 1, 0) makes both vv
            // and the dot product 4, and the search ends.
            if (n > 0)
            {
                // No more progress toward the origin: v is the closest point of the difference.
                if (vv - math.dot(v, p) <= 1e-6f * vv + 1e-12f) break;
                // A repeated vertex would only flatten the simplex. Stopping before it is stored
                // keeps the last weights matched to the stored vertices.
                var duplicate = false;
                for (var i = 0; i < n; i++) duplicate |= math.lengthsq(w[i] - p) < 1e-14f;
                if (duplicate) break;
            }
            // SolveSimplex leaves at most three vertices, so the new one fits in the four slots.
            w[n] = p;
            sa[n] = supA;
            sb[n] = supB;
            n++;
            if (!SolveSimplex(ref n, w, sa, sb, lambda)) return false;
            v = float3.zero;
            for (var i = 0; i < n; i++) v += w[i] * lambda[i];
            if (math.lengthsq(v) < 1e-12f) return false;
        }
        for (var i = 0; i < n; i++)
        {
            pa += sa[i] * lambda[i];
            pb += sb[i] * lambda[i];
        }
        return true;
    }

    /// <summary>Reduces the simplex to the feature nearest the origin and gives its barycentric weights; false when the origin is inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SolveSimplex(ref int n, Span<float3> w, Span<float3> sa, Span<float3> sb, Span<float> lambda)
    {
        switch (n)
        {
            case 1:
                lambda[0] = 1f;
                return true;
            case 2:
                SegmentWeights(w[0], w[1], out lambda[0], out lambda[1]);
                lambda[2] = 0f;
                break;
            case 3:
                TriangleWeights(w[0], w[1], w[2], out lambda[0], out lambda[1], out lambda[2]);
                break;
            default:
                if (!TetrahedronWeights(w, lambda)) return false;
                break;
        }
        // Drops the vertices without weight by compacting the spans in step; m never passes i, so
        // no unread entry is overwritten.
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            if (lambda[i] <= 0f) continue;
            w[m] = w[i];
            sa[m] = sa[i];
            sb[m] = sb[i];
            lambda[m] = lambda[i];
            m++;
        }
        n = m;
        return m < 4;
    }

    private static void SegmentWeights(float3 a, float3 b, out float la, out float lb)
    {
        var ab = b - a;
        var len = math.lengthsq(ab);
        // For a = (-1, 1, 0) and b = (3, 1, 0), t is 4 / 16 = 0.25 and the nearest point is (0, 1,
        // 0). Coinciding ends put the full weight on a.
        var t = len > 1e-20f ? math.saturate(-math.dot(a, ab) / len) : 0f;
        la = 1f - t;
        lb = t;
    }

    /// <summary>Barycentric weights of the point of triangle abc nearest the origin (region tests after Ericson).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void TriangleWeights(float3 a, float3 b, float3 c, out float la, out float lb, out float lc)
    {
        var ab = b - a;
        var ac = c - a;
        // d1 to d6 project the vectors from a, b and c to the origin onto ab and ac. Their signs
        // settle the corner regions first, then the edges, and only then the interior.
        var d1 = -math.dot(ab, a);
        var d2 = -math.dot(ac, a);
        la = 1f; lb = 0f; lc = 0f;
        if (d1 <= 0f && d2 <= 0f) return;
        var d3 = -math.dot(ab, b);
        var d4 = -math.dot(ac, b);
        if (d3 >= 0f && d4 <= d3) { la = 0f; lb = 1f; return; }
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            var t = d1 / (d1 - d3);
            la = 1f - t; lb = t;
            return;
        }
        var d5 = -math.dot(ab, c);
        var d6 = -math.dot(ac, c);
        if (d6 >= 0f && d5 <= d6) { la = 0f; lc = 1f; return; }
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            var t = d2 / (d2 - d6);
            la = 1f - t; lc = t;
            return;
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            var t = (d4 - d3) / (d4 - d3 + (d5 - d6));
            la = 0f; lb = 1f - t; lc = t;
            return;
        }
        var sum = va + vb + vc;
        // The negated comparison also sends a NaN sum to the fallback, before the division.
        if (!(sum > 1e-30f))
        {
            // Degenerate triangle: fall back to its longest edge.
            SegmentWeights(a, b, out la, out lb);
            lc = 0f;
            return;
        }
        // For a = (-1, -1, 1), b = (3, -1, 1), c = (-1, 3, 1), va, vb and vc are 128, 64 and 64,
        // so the weights are 0.5, 0.25, 0.25 and the point is (0, 0, 1).
        var denom = 1f / sum;
        lb = vb * denom;
        lc = vc * denom;
        la = 1f - lb - lc;
    }

    /// <summary>
    /// True means the origin lies outside some face, and lambda then weights the nearest such face
    /// with zero for the opposite vertex, which lets SolveSimplex shrink back to three. On false
    /// lambda is not written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TetrahedronWeights(Span<float3> w, Span<float> lambda)
    {
        // Faces opposite each vertex; the origin is inside when it is on the inner side of all four.
        Span<int> faces = [1, 2, 3, 0, 0, 3, 2, 1, 0, 1, 3, 2, 0, 2, 1, 3];
        var best = float.PositiveInfinity;
        var anyOutside = false;
        for (var f = 0; f < 4; f++)
        {
            int i0 = faces[f * 4], i1 = faces[f * 4 + 1], i2 = faces[f * 4 + 2], opposite = faces[f * 4 + 3];
            // The winding of a face does not matter, because the origin's side is compared with
            // the side of the opposite vertex.
            var nrm = math.cross(w[i1] - w[i0], w[i2] - w[i0]);
            var signOrigin = -math.dot(w[i0], nrm);
            var signOpposite = math.dot(w[opposite] - w[i0], nrm);
            // A flat tetrahedron (signOpposite ≈ 0) is treated as outside on every face so it never claims overlap.
            var outside = signOrigin * signOpposite < 0f || MathF.Abs(signOpposite) < 1e-12f;
            if (!outside) continue;
            anyOutside = true;
            TriangleWeights(w[i0], w[i1], w[i2], out var l0, out var l1, out var l2);
            var p = w[i0] * l0 + w[i1] * l1 + w[i2] * l2;
            var d = math.lengthsq(p);
            if (d >= best) continue;
            best = d;
            lambda[0] = lambda[1] = lambda[2] = lambda[3] = 0f;
            lambda[i0] = l0;
            lambda[i1] = l1;
            lambda[i2] = l2;
        }
        return anyOutside;
    }
}
