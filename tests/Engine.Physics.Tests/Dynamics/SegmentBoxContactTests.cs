/*
 * Sets a segment or a point beside a box in several arrangements and compares
 * ContactGeneration.SegmentBox with ShapeDistance.Compute on the same pair. The segment is A and
 * the box is B in both calls, so normals and points can be compared directly. The last test covers
 * the pair the closed form must turn down.
 */
using Engine.Core.Mathematics;
using Engine.Physics;

namespace Engine.Physics.Tests.Dynamics;

/// <summary>The closed form for capsules against boxes must find the closest points GJK finds.</summary>
public class SegmentBoxContactTests
{
    /// <summary>
    /// The radius is 0.4 in each case and the cores stay apart, though the rounded surfaces may
    /// overlap. Beside the face, the box ends at x = 0.6 and the segment stands at 0.9: a core gap
    /// of 0.3, less than the radius.
    /// </summary>
    public static TheoryData<string, float3, float3, float3, float3> Cases => new()
    {
        // name, segment ends, box half extents, box Euler angles
        { "upright on a ground slab", new float3(0.3f, 0.91f, -2f), new float3(0.3f, 1.91f, -2f), new float3(100f, 0.5f, 100f), float3.zero },
        { "tilted, one end near", new float3(1f, 0.9f, 0.2f), new float3(1.6f, 1.7f, 0.5f), new float3(0.5f), float3.zero },
        { "lying across an edge", new float3(-2f, 0.8f, 0.7f), new float3(2f, 0.9f, 0.8f), new float3(0.5f), new float3(0f, 0.3f, 0f) },
        { "beside a face, parallel", new float3(0.9f, -0.3f, 0.1f), new float3(0.9f, 0.3f, 0.1f), new float3(0.5f), float3.zero },
        { "off a corner", new float3(1.2f, 1.3f, 1.1f), new float3(2f, 2.5f, 1.4f), new float3(0.5f, 0.25f, 0.75f), new float3(0.4f, -0.7f, 0.2f) },
        { "point core", new float3(0.2f, 0.7f, 0.9f), new float3(0.2f, 0.7f, 0.9f), new float3(0.5f), new float3(0.1f, 0.2f, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Matches_the_general_distance(string name, float3 from, float3 to, float3 halfExtents, float3 euler)
    {
        var box = ConvexShape.Box(new float3(0.1f, 0f, -0.2f), quaternion.EulerXYZ(euler), halfExtents);
        // "point core" has equal ends, and a segment of no length has no direction, so it becomes
        // a point.
        var segment = math.lengthsq(to - from) > 0f ? ConvexShape.Segment(from, to, 0.4f) : ConvexShape.Point(from, 0.4f);
        var general = ShapeDistance.Compute(segment, box);

        Assert.True(ContactGeneration.SegmentBox(segment, box, out var closed), name);
        Assert.Equal(general.Distance, closed.Distance, 1e-4f);
        // Allows the normals to differ by about 0.8 degrees.
        Assert.True(math.dot(general.Normal, closed.Normal) > 0.9999f, $"{name}: {general.Normal} vs {closed.Normal}");
        // Closest points may slide along a parallel feature, but both lie on the contact planes.
        Assert.Equal(0f, math.dot(closed.PointOnA - general.PointOnA, general.Normal), 1e-4f);
        Assert.Equal(0f, math.dot(closed.PointOnB - general.PointOnB, general.Normal), 1e-4f);
    }

    [Fact]
    public void Leaves_overlapping_cores_to_the_general_path()
    {
        var box = ConvexShape.Box(float3.zero, quaternion.identity, new float3(0.5f));
        // The segment runs right through the box's centre, so the cores themselves overlap, not
        // just the radius around them.
        Assert.False(ContactGeneration.SegmentBox(ConvexShape.Segment(new float3(0, -1, 0), new float3(0, 1, 0), 0.4f), box, out _));
    }
}
