/*
 * Checks the geometry MeshBuilder produces: winding and normals of each shape, the area of a
 * concave extrusion, refusal of bad outlines, and the vertex limit. Each test fills a builder
 * through its Add methods, turns it into a mesh with ToMesh, and walks the index array three
 * entries at a time, one triangle per step.
 */
using Engine.Core.Mathematics;

namespace Engine.Rendering.Tests.Models;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "capsule", "cylinder", "tapered cylinder", "cone", "extrusion"];

    /// <summary>
    /// The names must match those in Shapes. A name without a case adds nothing, and the test then
    /// fails on its triangle count.
    /// </summary>
    private static void Add(MeshBuilder builder, string shape)
    {
        switch (shape)
        {
            case "box": builder.AddBox(new float3(1f, 2f, 3f)); break;
            case "sphere": builder.AddSphere(0.7f); break;
            case "capsule": builder.AddCapsule(0.3f, 2f); break;
            case "cylinder": builder.AddCylinder(0.5f, 0.5f, 1.5f); break;
            case "tapered cylinder": builder.AddCylinder(0.6f, 0.2f, 1f); break;
            case "cone": builder.AddCone(0.5f, 1f); break;
            case "extrusion": Assert.True(builder.AddExtrusion([new(0, 0), new(2, 0), new(2, 1), new(0, 1)], 0.5f)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_stored_clockwise_seen_from_outside_and_normals_point_out(string shape)
    {
        foreach (var mirrored in new[] { false, true })
        {
            var builder = new MeshBuilder
            {
                Transform = mirrored ? float4x4.Scale(-1f, 1f, 1f) : float4x4.TRS(new float3(3, 1, -2), quaternion.EulerZXY(0.3f, 1f, -0.4f), 1.5f),
            };
            Add(builder, shape);
            var mesh = builder.ToMesh(shape);
            Assert.True(mesh.TriangleCount > 0);
            var centre = mesh.Bounds.Center;
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
                var pa = mesh.Positions[a];
                // For corners stored clockwise as seen from outside, this product points into the
                // shape. That is why its dot product below must be negative while that of the
                // vertex normal is positive.
                var face = math.cross(mesh.Positions[b] - pa, mesh.Positions[c] - pa);
                var middle = (pa + mesh.Positions[b] + mesh.Positions[c]) / 3f;
                // Convex shapes: outside is away from the centre. Degenerate slivers at the poles have no face to test.
                if (math.lengthsq(face) < 1e-10f) continue;
                Assert.True(math.dot(face, middle - centre) < 0f, $"{shape} (mirrored: {mirrored}) triangle {t / 3} is stored facing in");
                Assert.True(math.dot(mesh.Normals[a], middle - centre) > 0f, $"{shape} (mirrored: {mirrored}) normal at vertex {a} points in");
            }
        }
    }

    [Fact]
    public void A_concave_outline_fills_exactly_its_area()
    {
        // An L: a 3 × 1 bar with a 1 × 2 upright on its left end; area 3 + 2 = 5, clockwise as given.
        float2[] outline = [new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(3, 1), new(3, 0)];
        var builder = new MeshBuilder();
        Assert.True(builder.AddExtrusion(outline, 1f));
        var mesh = builder.ToMesh("L");
        var front = 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var pa = mesh.Positions[mesh.Indices[t]];
            // Keeps the front cap only. The sides also have vertices at z = 0.5, so the normal is
            // tested as well as the position.
            if (pa.z < 0.49f || mesh.Normals[mesh.Indices[t]].z < 0.99f) continue;
            // Stored clockwise seen from +z: the z of the face vector is negative.
            front -= math.cross(mesh.Positions[mesh.Indices[t + 1]] - pa, mesh.Positions[mesh.Indices[t + 2]] - pa).z * 0.5f;
        }
        // Half the cross product is a triangle's area. Filling the notch out to the convex hull
        // would give 7 instead of 5.
        Assert.Equal(5f, front, 4);
    }

    [Fact]
    public void Outlines_without_area_or_crossing_themselves_are_refused()
    {
        var builder = new MeshBuilder();
        // Refused in turn: three points on one line, a bow tie whose second and fourth edges
        // cross, and an outline of two points.
        Assert.False(builder.AddExtrusion([new(0, 0), new(1, 1), new(2, 2)], 1f));
        Assert.False(builder.AddExtrusion([new(0, 0), new(2, 0), new(0, 2), new(2, 2)], 1f));
        Assert.False(builder.AddExtrusion([new(0, 0), new(1, 0)], 1f));
        // A refused outline leaves no vertices behind in the builder.
        Assert.Equal(0, builder.VertexCount);
    }

    [Fact]
    public void A_mesh_stops_growing_at_the_vertex_limit()
    {
        var builder = new MeshBuilder();
        while (!builder.Overflowed) builder.AddSphere(1f, 64);
        Assert.True(builder.VertexCount <= Mesh.MaxVertices);
        // Once the limit is hit, no triangle may point at a vertex that was never added.
        Assert.All(builder.ToMesh("big").Indices, i => Assert.True(i < builder.VertexCount));
    }
}
