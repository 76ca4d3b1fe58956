using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>Plane polygon helpers for extrusions.</summary>
internal static class Polygon
{
    /// <summary>Twice-signed area halved: positive when the points run counter-clockwise (x right, y up).</summary>
    public static float SignedArea(ReadOnlySpan<float2> points)
    {
        var sum = 0f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            sum += points[j].x * points[i].y - points[i].x * points[j].y;
        return sum * 0.5f;
    }

    /// <summary>
    /// Ear clipping of a simple polygon whose points, taken in <paramref name="order"/>, run counter-clockwise.
    /// Writes triangles as positions in <paramref name="order"/> (three per triangle, counter-clockwise); false
    /// when no ear is left before the end (the outline crosses itself).
    /// </summary>
    public static bool Triangulate(ReadOnlySpan<float2> points, ReadOnlySpan<int> order, Span<int> triangles)
    {
        var n = order.Length;
        Span<int> left = n <= 64 ? stackalloc int[n] : new int[n];
        for (var i = 0; i < n; i++) left[i] = i;
        var count = n;
        var written = 0;
        var guard = 0;
        var k = 0;
        while (count > 3)
        {
            if (guard++ > count)
                return false;
            int ia = left[(k + count - 1) % count], ib = left[k % count], ic = left[(k + 1) % count];
            if (IsEar(points, order, left[..count], ia, ib, ic))
            {
                triangles[written++] = ia;
                triangles[written++] = ib;
                triangles[written++] = ic;
                var at = k % count;
                for (var m = at; m < count - 1; m++) left[m] = left[m + 1];
                count--;
                guard = 0;
                k = at;
            }
            else k++;
        }
        triangles[written++] = left[0];
        triangles[written++] = left[1];
        triangles[written] = left[2];
        return true;
    }

    private static bool IsEar(ReadOnlySpan<float2> points, ReadOnlySpan<int> order, ReadOnlySpan<int> left, int ia, int ib, int ic)
    {
        float2 a = points[order[ia]], b = points[order[ib]], c = points[order[ic]];
        if (Cross(b - a, c - b) <= 0f) return false; // a reflex corner
        foreach (var other in left)
        {
            if (other == ia || other == ib || other == ic) continue;
            var p = points[order[other]];
            if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f) return false;
        }
        return true;
    }

    private static float Cross(float2 u, float2 v) => u.x * v.y - u.y * v.x;
}
