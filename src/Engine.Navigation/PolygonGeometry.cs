using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>Planar (x, z) tests on mesh polygons; heights come from a fan over the polygon's vertices.</summary>
internal static class PolygonGeometry
{
    /// <summary>Twice the signed area of (a, b, p) in x, z; negative when p is right of a -> b (seen from above).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cross(float3 a, float3 b, float3 p) => (b.x - a.x) * (p.z - a.z) - (b.z - a.z) * (p.x - a.x);

    public static float AreaXZ(NavMeshData data, int polygon)
    {
        var first = data.PolyFirstVertex[polygon];
        var n = data.PolyFirstVertex[polygon + 1] - first;
        var sum = 0f;
        var v0 = data.Vertices[data.PolyVertices[first]];
        for (var k = 1; k + 1 < n; k++)
            sum += Cross(v0, data.Vertices[data.PolyVertices[first + k]], data.Vertices[data.PolyVertices[first + k + 1]]);
        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>Whether p lies inside the ground polygon in x, z (boundary included).</summary>
    public static bool ContainsXZ(NavMeshData data, int polygon, float3 p)
    {
        var first = data.PolyFirstVertex[polygon];
        var end = data.PolyFirstVertex[polygon + 1];
        var verts = data.Vertices;
        var idx = data.PolyVertices;
        var a = verts[idx[end - 1]];
        for (var k = first; k < end; k++)
        {
            var b = verts[idx[k]];
            if (Cross(a, b, p) > 1e-5f) return false;
            a = b;
        }
        return true;
    }

    /// <summary>
    /// (a, b, c) with height = x·a + z·b + c when every corner of the ground polygon lies on that plane (to 0.1 mm),
    /// a = NaN otherwise (and for link polygons).
    /// </summary>
    public static float3 Plane(NavMeshData data, int polygon)
    {
        var none = new float3(float.NaN, 0f, 0f);
        if (polygon >= data.GroundPolygonCount) return none;
        var first = data.PolyFirstVertex[polygon];
        var n = data.PolyFirstVertex[polygon + 1] - first;
        var v0 = data.Vertices[data.PolyVertices[first]];
        for (var k = 1; k + 1 < n; k++)
        {
            var v1 = data.Vertices[data.PolyVertices[first + k]];
            var v2 = data.Vertices[data.PolyVertices[first + k + 1]];
            var normal = math.cross(v1 - v0, v2 - v0);
            if (MathF.Abs(normal.y) < 1e-6f) continue;
            float a = -normal.x / normal.y, b = -normal.z / normal.y;
            var plane = new float3(a, b, v0.y - a * v0.x - b * v0.z);
            for (var j = 0; j < n; j++)
            {
                var v = data.Vertices[data.PolyVertices[first + j]];
                if (!(MathF.Abs(v.x * plane.x + v.z * plane.y + plane.z - v.y) <= 1e-4f)) return none;
            }
            return plane;
        }
        return none;
    }

    /// <summary>Height of the ground polygon's surface at p.x, p.z (extrapolated from the nearest fan triangle outside).</summary>
    public static float HeightAt(NavMeshData data, int polygon, float3 p)
    {
        // PERF: most polygons are one plane; only the others need their fan searched.
        var plane = data.PolyPlane[polygon];
        if (!float.IsNaN(plane.x)) return p.x * plane.x + p.z * plane.y + plane.z;
        var first = data.PolyFirstVertex[polygon];
        var n = data.PolyFirstVertex[polygon + 1] - first;
        var verts = data.Vertices;
        var idx = data.PolyVertices;
        var v0 = verts[idx[first]];
        var bestScore = float.MinValue;
        var bestHeight = v0.y;
        for (var k = 1; k + 1 < n; k++)
        {
            var v1 = verts[idx[first + k]];
            var v2 = verts[idx[first + k + 1]];
            var area = Cross(v0, v1, v2);
            if (MathF.Abs(area) < 1e-9f) continue; // collinear vertices where a neighbour's edge ends
            var inv = 1f / area;
            var w0 = Cross(v1, v2, p) * inv;
            var w1 = Cross(v2, v0, p) * inv;
            var w2 = 1f - w0 - w1;
            var h = w0 * v0.y + w1 * v1.y + w2 * v2.y;
            var score = MathF.Min(w0, MathF.Min(w1, w2));
            if (score >= -1e-5f) return h;
            if (score > bestScore)
            {
                bestScore = score;
                bestHeight = h;
            }
        }
        return bestHeight;
    }

    /// <summary>The point of the polygon nearest to p: straight below or above it when p is inside in x, z.</summary>
    public static float3 ClosestPoint(NavMeshData data, int polygon, float3 p)
    {
        var first = data.PolyFirstVertex[polygon];
        var end = data.PolyFirstVertex[polygon + 1];
        var verts = data.Vertices;
        var idx = data.PolyVertices;
        if (polygon >= data.GroundPolygonCount) return ClosestOnSegment(verts[idx[first]], verts[idx[first + 1]], p);
        if (ContainsXZ(data, polygon, p)) return new float3(p.x, HeightAt(data, polygon, p), p.z);

        var best = float.MaxValue;
        var result = verts[idx[first]];
        var a = verts[idx[end - 1]];
        for (var k = first; k < end; k++)
        {
            var b = verts[idx[k]];
            var abx = b.x - a.x;
            var abz = b.z - a.z;
            var len = abx * abx + abz * abz;
            var t = len > 0f ? math.saturate(((p.x - a.x) * abx + (p.z - a.z) * abz) / len) : 0f;
            var q = a + (b - a) * t;
            var d = (q.x - p.x) * (q.x - p.x) + (q.z - p.z) * (q.z - p.z);
            if (d < best)
            {
                best = d;
                result = q;
            }
            a = b;
        }
        return result;
    }

    private static float3 ClosestOnSegment(float3 a, float3 b, float3 p)
    {
        var ab = b - a;
        var len = math.dot(ab, ab);
        var t = len > 0f ? math.saturate(math.dot(p - a, ab) / len) : 0f;
        return a + ab * t;
    }
}
