using Engine.Core.Mathematics;
using Engine.Physics;

namespace Engine.Physics.Tests.Contacts;

/// <summary>Manifolds of the pairs the game meets: where their points lie, how far apart, and that their ids hold still.</summary>
public class ContactGenerationTests
{
    private const float Margin = 0.05f;
    private static readonly float3 Up = new(0, 1, 0);

    private static ConvexShape Cube(float3 centre, quaternion? rotation = null, float half = 0.5f) =>
        ConvexShape.Box(centre, rotation ?? quaternion.identity, new float3(half));

    private static ContactManifold Contact(in ConvexShape a, in ConvexShape b)
    {
        var m = new ContactManifold();
        Assert.True(ContactGeneration.Generate(a, b, Margin, ref m), "no contact");
        return m;
    }

    private static ContactPoint[] Points(in ContactManifold m)
    {
        var points = new ContactPoint[m.Count];
        for (var i = 0; i < m.Count; i++) points[i] = m.Points[i];
        return points;
    }

    /// <summary>Area of the points' outline on the plane normal to <paramref name="n"/> (they are at most four, in order around it).</summary>
    private static float Area(ContactPoint[] points, float3 n)
    {
        var area = 0f;
        for (var i = 1; i + 1 < points.Length; i++)
            area += math.dot(math.cross(points[i].Position - points[0].Position, points[i + 1].Position - points[0].Position), n);
        return math.abs(area) * 0.5f;
    }

    [Theory]
    [InlineData(0.02f)]    // apart, within the margin: speculative
    [InlineData(0f)]
    [InlineData(-0.01f)]   // overlapping
    public void Box_resting_on_a_box_touches_at_the_corners_of_their_overlap_with_the_gap(float gap)
    {
        var m = Contact(Cube(new float3(0.1f, 1f + gap, 0)), Cube(float3.zero));
        Assert.Equal(4, m.Count);
        Approx.Equal(Up, m.Normal);
        foreach (var p in Points(m))
        {
            Approx.Equal(gap, p.Distance, 1e-5f);
            Approx.Equal(0.5f, p.Position.y, 1e-5f);   // on B's top face
        }
        Approx.Equal(0.9f, Area(Points(m), Up), 1e-4f);   // set off by 0.1 along x
    }

    [Fact]
    public void Box_turned_on_a_box_keeps_the_four_points_spanning_most_of_the_overlap()
    {
        // Two squares at 4° clip to an octagon; four of its corners must hold the upper box up evenly, or a
        // stack of them leans and sways.
        var m = Contact(Cube(new float3(0, 0.999f, 0), quaternion.RotateY(0.07f)), Cube(float3.zero));
        Assert.Equal(4, m.Count);
        Assert.True(Area(Points(m), Up) > 0.85f, $"the points span {Area(Points(m), Up)} m² of about 0.95");
    }

    [Fact]
    public void Points_of_a_resting_box_keep_their_ids_while_it_settles_by_a_hair()
    {
        var lower = Cube(float3.zero);
        var first = Points(Contact(Cube(new float3(0.2f, 0.999f, -0.1f), quaternion.RotateY(0.3f)), lower));
        var next = Points(Contact(Cube(new float3(0.2003f, 0.9988f, -0.1001f), quaternion.RotateY(0.3002f)), lower));
        Assert.Equal(first.Select(p => p.Feature).Order(), next.Select(p => p.Feature).Order());
        Assert.Equal(first.Length, first.Select(p => p.Feature).Distinct().Count());
    }

    [Fact]
    public void Boxes_crossing_edge_on_touch_at_one_point_with_the_edges_normal()
    {
        // A box turned 45° about z rests an edge on the lower box's edge turned about x.
        var tilt = quaternion.RotateZ(math.PI / 4f);
        var lower = ConvexShape.Box(float3.zero, quaternion.RotateX(math.PI / 4f), new float3(0.5f));
        var top = math.sqrt(0.5f);
        var m = Contact(ConvexShape.Box(new float3(0, 2f * top - 0.01f, 0), tilt, new float3(0.5f)), lower);
        Assert.Equal(1, m.Count);
        Approx.Equal(Up, m.Normal, 1e-3f);
        Approx.Equal(-0.01f, m.Points[0].Distance, 1e-4f);
        Approx.Equal(new float3(0, top, 0), m.Points[0].Position, 1e-3f);
    }

    public static TheoryData<string, float3, float3, int> Capsules => new()
    {
        // name, segment ends (radius 0.25) above a box whose top is at y = 0.5, points
        { "lying on the face", new float3(-0.3f, 0.76f, 0), new float3(0.3f, 0.76f, 0), 2 },
        { "lying, one end past the edge", new float3(0.2f, 0.76f, 0), new float3(0.9f, 0.76f, 0), 2 },
        { "standing up", new float3(0.1f, 0.76f, 0.1f), new float3(0.1f, 1.5f, 0.1f), 1 },
        { "steeply tilted", new float3(0f, 0.76f, 0f), new float3(0.2f, 1.5f, 0f), 1 },
    };

    [Theory]
    [MemberData(nameof(Capsules))]
    public void Capsule_on_a_box_rests_on_as_many_points_as_it_lies_along(string name, float3 from, float3 to, int count)
    {
        var capsule = ConvexShape.Segment(from, to, 0.25f);
        var m = Contact(capsule, Cube(float3.zero));
        Assert.True(count == m.Count, $"{name}: {m.Count} points");
        Approx.Equal(Up, m.Normal, 1e-3f);
        foreach (var p in Points(m))
        {
            Approx.Equal(0.5f, p.Position.y, 1e-4f);
            Assert.InRange(p.Position.x, -0.5f - 1e-4f, 0.5f + 1e-4f);   // on the face, not past its edge
            Approx.Equal(0.01f, p.Distance, 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 2)]     // lying along each other
    [InlineData(1.2f, 1)]   // crossing
    public void Capsule_on_a_capsule_touches_along_their_overlap_or_where_they_cross(float yaw, int count)
    {
        var lower = ConvexShape.Segment(new float3(-1, 0, 0), new float3(1, 0, 0), 0.3f);
        var d = math.rotate(quaternion.RotateY(yaw), new float3(0.5f, 0, 0));
        var m = Contact(ConvexShape.Segment(new float3(0.4f, 0.59f, 0) - d, new float3(0.4f, 0.59f, 0) + d, 0.3f), lower);
        Assert.Equal(count, m.Count);
        Approx.Equal(Up, m.Normal, 1e-3f);
        foreach (var p in Points(m)) Approx.Equal(-0.01f, p.Distance, 1e-4f);
        if (count == 2) Approx.Equal(1f, math.abs(m.Points[0].Position.x - m.Points[1].Position.x), 1e-3f);
    }

    [Fact]
    public void Box_on_terrain_triangles_keeps_the_triangles_normal()
    {
        // A slope of 10°: a box lying on it rests on the triangle's face, not on an edge pair.
        var slope = quaternion.RotateZ(math.radians(10f));
        var n = math.rotate(slope, Up);
        var triangle = ConvexShape.Triangle(math.rotate(slope, new float3(-3, 0, -3)), math.rotate(slope, new float3(3, 0, -3)), math.rotate(slope, new float3(0, 0, 3)));
        var m = Contact(ConvexShape.Box(n * 0.49f, slope, new float3(0.5f)), triangle);
        Assert.Equal(4, m.Count);
        Approx.Equal(n, m.Normal, 1e-4f);
        foreach (var p in Points(m)) Approx.Equal(-0.01f, p.Distance, 1e-4f);
    }

    [Fact]
    public void Box_over_a_triangles_corner_touches_only_where_the_triangle_is()
    {
        // One corner of the triangle lies under the box: the points outline where the two overlap, a quarter of the face.
        var triangle = ConvexShape.Triangle(new float3(0.2f, 0, 0.2f), new float3(3, 0, 0.2f), new float3(0.2f, 0, 3));
        var m = Contact(Cube(new float3(0, 0.5f, 0)), triangle);
        Assert.Equal(4, m.Count);
        Approx.Equal(0.09f, Area(Points(m), Up), 1e-4f);
        foreach (var p in Points(m))
        {
            Assert.True(p.Position.x >= 0.2f - 1e-4f && p.Position.z >= 0.2f - 1e-4f && p.Position.x <= 0.5f + 1e-4f && p.Position.z <= 0.5f + 1e-4f, p.Position.ToString());
            Approx.Equal(0f, p.Distance, 1e-4f);
        }
    }

    /// <summary>Shapes whose top is at y = 0.5 under the origin.</summary>
    private static ConvexShape Other(string name) => name switch
    {
        "box" => Cube(float3.zero),
        "capsule" => ConvexShape.Segment(new float3(-1, 0.25f, 0), new float3(1, 0.25f, 0), 0.25f),
        _ => ConvexShape.Triangle(new float3(-2, 0.5f, -2), new float3(2, 0.5f, -2), new float3(0, 0.5f, 2)),
    };

    [Theory]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("triangle")]
    public void Sphere_touches_anything_at_its_closest_point(string name)
    {
        var other = Other(name);
        var m = Contact(ConvexShape.Point(new float3(0.1f, 0.8f, 0f), 0.31f), other);
        Assert.True(m.Count == 1, name);
        Approx.Equal(Up, m.Normal, 1e-4f);
        Approx.Equal(-0.01f, m.Points[0].Distance, 1e-4f);
        Approx.Equal(new float3(0.1f, 0.5f, 0f), m.Points[0].Position, 1e-4f);
    }

    public static TheoryData<string> Pairs => new() { "box and box", "capsule and box", "sphere and capsule" };

    private static (ConvexShape a, ConvexShape b) Pair(string name) => name switch
    {
        "box and box" => (Cube(new float3(0.2f, 0.98f, 0), quaternion.RotateY(0.4f)), Cube(float3.zero)),
        "capsule and box" => (ConvexShape.Segment(new float3(-0.3f, 0.74f, 0), new float3(0.3f, 0.78f, 0.1f), 0.25f), Cube(float3.zero)),
        _ => (ConvexShape.Point(new float3(0.2f, 0.5f, 0), 0.3f), ConvexShape.Segment(new float3(-1, 0, 0), new float3(1, 0, 0), 0.25f)),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Either_order_gives_the_same_contact_turned_round(string name)
    {
        var (a, b) = Pair(name);
        var ab = Contact(a, b);
        var ba = Contact(b, a);
        Assert.True(ab.Count == ba.Count, name);
        Approx.Equal(ab.Normal, -ba.Normal, 1e-4f);
        // A's points on B's surface, and B's on A's: each lies across the gap from one of the other's.
        foreach (var p in Points(ab))
            Assert.Contains(Points(ba), q => math.distance(q.Position, p.Position + ab.Normal * p.Distance) < 1e-3f && MathF.Abs(q.Distance - p.Distance) < 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Shapes_farther_apart_than_the_margin_make_no_contact(string name)
    {
        var (a, b) = Pair(name);
        var m = new ContactManifold();
        Assert.False(ContactGeneration.Generate(a.Translated(Up * 0.2f), b, Margin, ref m), name);
    }
}
