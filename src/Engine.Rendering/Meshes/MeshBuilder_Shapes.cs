using Engine.Core.Mathematics;

namespace Engine.Rendering;

// The primitives, each around its own origin: boxes centred, round shapes standing along +y and centred on
// their height, extrusions of an outline in the xy plane centred on z.
public sealed partial class MeshBuilder
{
    /// <summary>Segments around round shapes when a model does not say: enough for a unit seen from the battle camera.</summary>
    public const int DefaultSegments = 8;

    /// <summary>A box of <paramref name="size"/> (full sizes), flat faces.</summary>
    public void AddBox(float3 size)
    {
        if (!Reserve(24)) return;
        var h = size * 0.5f;
        Span<float3> normals = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];
        foreach (var n in normals)
        {
            // Two axes spanning the face with u × v = n, so a, b, c, d run counter-clockwise seen from outside.
            var v = math.abs(n.y) > 0.5f ? new float3(0, 0, 1) : new float3(0, 1, 0);
            var u = math.cross(v, n);
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            var a = AddVertex(centre - du - dv, n);
            var b = AddVertex(centre + du - dv, n);
            var c = AddVertex(centre + du + dv, n);
            var d = AddVertex(centre - du + dv, n);
            AddQuad(a, b, c, d);
        }
    }

    /// <summary>A sphere of <paramref name="radius"/>, smooth.</summary>
    public void AddSphere(float radius, int segments = DefaultSegments) => AddCapsule(radius, 2f * radius, segments);

    /// <summary>
    /// A capsule standing along y, <paramref name="height"/> from end to end (at least twice the radius: a shorter
    /// one is a sphere), smooth.
    /// </summary>
    public void AddCapsule(float radius, float height, int segments = DefaultSegments)
    {
        segments = Math.Max(3, segments);
        var rings = Math.Max(2, segments / 2) | 1; // odd: the equator ring is doubled into the two halves
        var half = math.max(0f, height * 0.5f - radius);
        var columns = segments + 1;
        if (!Reserve(columns * (rings + 1))) return;
        var first = VertexCount;
        for (var ring = 0; ring <= rings; ring++)
        {
            // Latitude from +90° to −90°; the upper half is lifted and the lower lowered by half the straight part.
            var upper = ring <= rings / 2;
            var lat = MathF.PI * 0.5f - MathF.PI * (upper ? ring : ring - 1) / (rings - 1);
            var (sinLat, cosLat) = MathF.SinCos(lat);
            var lift = upper ? half : -half;
            for (var s = 0; s < columns; s++)
            {
                var lon = 2f * MathF.PI * s / segments;
                var (sinLon, cosLon) = MathF.SinCos(lon);
                var n = new float3(cosLat * cosLon, sinLat, cosLat * sinLon);
                AddVertex(n * radius + new float3(0, lift, 0), n);
            }
        }
        for (var ring = 0; ring < rings; ring++)
            for (var s = 0; s < segments; s++)
            {
                var a = first + ring * columns + s;
                var b = a + columns;
                // Longitude grows from +x towards +z, leftwards seen from outside; the ring below comes next.
                // The rings at the poles are points, so their quads are single triangles.
                if (ring == 0) AddTriangle(a, b + 1, b);
                else if (ring == rings - 1) AddTriangle(a, a + 1, b + 1);
                else AddQuad(a, a + 1, b + 1, b);
            }
    }

    /// <summary>A cylinder standing along y, radius <paramref name="bottomRadius"/> at the bottom and <paramref name="topRadius"/> at the top.</summary>
    public void AddCylinder(float bottomRadius, float topRadius, float height, int segments = DefaultSegments)
    {
        segments = Math.Max(3, segments);
        var columns = segments + 1;
        if (!Reserve(columns * 2 + (segments + 1) * 2)) return;
        var h = height * 0.5f;
        var slope = height > 0f ? (bottomRadius - topRadius) / height : 0f;
        var first = VertexCount;
        for (var s = 0; s < columns; s++)
        {
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * s / segments);
            var n = math.normalize(new float3(cos, slope, sin));
            AddVertex(new float3(cos * topRadius, h, sin * topRadius), n);
            AddVertex(new float3(cos * bottomRadius, -h, sin * bottomRadius), n);
        }
        for (var s = 0; s < segments; s++)
        {
            var top = first + s * 2;
            AddQuad(top, top + 2, top + 3, top + 1);
        }
        if (topRadius > 0f) AddDisc(topRadius, h, up: true, segments);
        if (bottomRadius > 0f) AddDisc(bottomRadius, -h, up: false, segments);
    }

    /// <summary>A cone standing along y: base of <paramref name="radius"/> at the bottom, apex at the top.</summary>
    public void AddCone(float radius, float height, int segments = DefaultSegments) => AddCylinder(radius, 0f, height, segments);

    private void AddDisc(float radius, float y, bool up, int segments)
    {
        var n = new float3(0, up ? 1 : -1, 0);
        var centre = AddVertex(new float3(0, y, 0), n);
        var first = VertexCount;
        for (var s = 0; s < segments; s++)
        {
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * s / segments);
            AddVertex(new float3(cos * radius, y, sin * radius), n);
        }
        for (var s = 0; s < segments; s++)
        {
            int a = first + s, b = first + (s + 1) % segments;
            // Angles grow from +x to +z: clockwise seen from above, counter-clockwise seen from below.
            if (up) AddTriangle(centre, b, a);
            else AddTriangle(centre, a, b);
        }
    }

    /// <summary>
    /// An outline in the xy plane (a simple polygon, either winding) pushed out to <paramref name="depth"/> along z,
    /// centred on z = 0, flat faces. False when the outline cannot be filled (fewer than three points, no area, or
    /// crossing itself).
    /// </summary>
    public bool AddExtrusion(ReadOnlySpan<float2> outline, float depth)
    {
        var n = outline.Length;
        if (n < 3) return false;
        var area = Polygon.SignedArea(outline);
        if (math.abs(area) < 1e-9f) return false;
        Span<int> order = n <= 64 ? stackalloc int[n] : new int[n];
        // Counter-clockwise seen from +z: walking the outline in this order keeps the inside on the left.
        for (var i = 0; i < n; i++) order[i] = area > 0f ? i : n - 1 - i;
        Span<int> triangles = (n - 2) * 3 <= 192 ? stackalloc int[(n - 2) * 3] : new int[(n - 2) * 3];
        if (!Polygon.Triangulate(outline, order, triangles)) return false;
        if (!Reserve(n * 2 + n * 4)) return true;

        var h = depth * 0.5f;
        var front = VertexCount;
        foreach (var i in order) AddVertex(new float3(outline[i], h), new float3(0, 0, 1));
        var back = VertexCount;
        foreach (var i in order) AddVertex(new float3(outline[i], -h), new float3(0, 0, -1));
        for (var t = 0; t < triangles.Length; t += 3)
        {
            // Triangles index into the ordered outline: counter-clockwise from +z on the front, reversed at the back.
            AddTriangle(front + triangles[t], front + triangles[t + 1], front + triangles[t + 2]);
            AddTriangle(back + triangles[t], back + triangles[t + 2], back + triangles[t + 1]);
        }
        for (var k = 0; k < n; k++)
        {
            var p = outline[order[k]];
            var q = outline[order[(k + 1) % n]];
            var edge = q - p;
            var normal = math.normalizesafe(new float3(edge.y, -edge.x, 0));
            var a = AddVertex(new float3(p, -h), normal);
            var b = AddVertex(new float3(q, -h), normal);
            var c = AddVertex(new float3(q, h), normal);
            var d = AddVertex(new float3(p, h), normal);
            AddQuad(a, b, c, d);
        }
        return true;
    }
}
