using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// A vertex of an incident face being clipped against a reference face, in the reference face's frame: X and Y
/// in its plane, H the height above it along its outward normal. <see cref="In"/> and <see cref="Out"/> name the
/// features (incident edges 0–3, reference side planes 4–7) along which the polygon arrives at and leaves the
/// vertex: an original corner lies between two incident edges, a clipped one on an edge and a side plane.
/// </summary>
internal struct ClipVertex
{
    public float X, Y, H;
    public byte In, Out;

    /// <summary>The vertex's features as the low six bits of a contact point's feature id.</summary>
    public readonly uint Feature => (uint)(In << 3 | Out);
}

[InlineArray(Capacity)]
internal struct ClipPolygon
{
    /// <summary>Four clips of a quad add at most one vertex each.</summary>
    public const int Capacity = 8;

    private ClipVertex _element;
}

/// <summary>Clipping of an incident polygon against the side planes of a reference face, and the choice of four points.</summary>
internal static class ContactClipping
{
    /// <summary>Depths of a clipped face within this of each other (metres) count as a face lying flat.</summary>
    private const float FlatFace = 0.005f;

    /// <summary>First feature number of the reference side planes (incident edges are numbered below it).</summary>
    public const byte FirstSidePlane = 4;

    /// <summary>
    /// Clips <paramref name="src"/> to the half-plane a·X + b·Y ≤ c into <paramref name="dst"/> (Sutherland–Hodgman);
    /// returns the new vertex count. A vertex on the line counts as inside and makes no crossing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clip(ref ClipPolygon src, int count, ref ClipPolygon dst, float a, float b, float c, byte plane)
    {
        var n = 0;
        if (count == 0) return 0;
        ref var p = ref src[count - 1];
        var dp = a * p.X + b * p.Y - c;
        for (var i = 0; i < count; i++)
        {
            ref var q = ref src[i];
            var dq = a * q.X + b * q.Y - c;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
            {
                var t = dp / (dp - dq);
                ref var v = ref dst[n++];
                v.X = p.X + (q.X - p.X) * t;
                v.Y = p.Y + (q.Y - p.Y) * t;
                v.H = p.H + (q.H - p.H) * t;
                // Leaving the half-plane the polygon goes on along the plane; entering it, along the edge again.
                if (dp < 0f)
                {
                    v.In = p.Out;
                    v.Out = plane;
                }
                else
                {
                    v.In = plane;
                    v.Out = p.Out;
                }
            }
            if (dq <= 0f) dst[n++] = q;
            p = ref q;
            dp = dq;
        }
        return n;
    }

    /// <summary>
    /// Keeps the vertices of <paramref name="poly"/> whose height is at most <paramref name="margin"/> and, of more
    /// than four, four that span a large area: two far apart, and the farthest on either side of the line through
    /// them. On a face lying flat the two are the polygon's farthest pair, so the choice depends on the face's
    /// outline alone and a resting face keeps it from step to step; on a tilted face (depths more than a few
    /// millimetres apart) the first is the deepest, which must not be left out, and the second the farthest from it.
    /// Returns the count; the kept vertices come first, in polygon order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Reduce(ref ClipPolygon poly, int count, float margin)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
            if (poly[i].H <= margin) poly[n++] = poly[i];
        if (n <= ContactManifold.MaxPoints) return n;

        float deepest = float.PositiveInfinity, shallowest = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            deepest = math.min(deepest, poly[i].H);
            shallowest = math.max(shallowest, poly[i].H);
        }
        int i0 = 0, i1 = -1;
        var far = -1f;
        if (shallowest - deepest > FlatFace)
        {
            while (poly[i0].H > deepest) i0++;
            for (var i = 0; i < n; i++)
            {
                var d = DistanceSq(poly[i], poly[i0]);
                if (d > far + 1e-9f)
                {
                    far = d;
                    i1 = i;
                }
            }
        }
        else
        {
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                {
                    var d = DistanceSq(poly[i], poly[j]);
                    if (d <= far + 1e-9f) continue;
                    far = d;
                    i0 = i;
                    i1 = j;
                }
        }
        float ex = poly[i1].X - poly[i0].X, ey = poly[i1].Y - poly[i0].Y;
        int i2 = -1, i3 = -1;
        float most = 1e-9f, least = -1e-9f;
        for (var i = 0; i < n; i++)
        {
            var area = ex * (poly[i].Y - poly[i0].Y) - ey * (poly[i].X - poly[i0].X);
            if (area > most)
            {
                most = area;
                i2 = i;
            }
            else if (area < least)
            {
                least = area;
                i3 = i;
            }
        }
        // Kept in polygon order, so the result does not depend on the order they were picked in.
        var kept = 0;
        for (var i = 0; i < n; i++)
            if (i == i0 || i == i1 || i == i2 || i == i3) poly[kept++] = poly[i];
        return kept;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistanceSq(in ClipVertex a, in ClipVertex b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}
