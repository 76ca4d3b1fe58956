using Engine.Core.Mathematics;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class utility_angle_tests
{
    [Theory]
    [InlineData(1, 0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 0, 1, 90)]
    [InlineData(1, 0, 0, -3, 0, 0, 180)]
    [InlineData(2, 0, 0, 5, 5, 0, 45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]            // a zero vector has no angle
    [InlineData(1e-20, 0, 0, 0, 1, 0, 0)]        // squared length underflows: counts as zero
    [InlineData(1e-15, 0, 0, 0, 1e-15, 0, 90)]   // tiny but normal: still measured
    public void Angle_between_vectors_is_in_degrees_and_zero_when_either_vanishes(
        float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, utility.angle(new float3(ax, ay, az), new float3(bx, by, bz)), 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, 90)]
    [InlineData(180, 180)]
    [InlineData(270, 90)]       // q and −q are the same turn: the shorter way round
    [InlineData(0.05, 0)]       // inside the tolerance
    [InlineData(1, 1)]
    public void Angle_between_rotations_is_the_shorter_turn_in_degrees(float yaw_degrees, float expected)
    {
        var q = quaternion.RotateY(math.radians(yaw_degrees));
        Assert.Equal(expected, utility.angle(quaternion.identity, q), 2);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 1)]     // forward to right: clockwise seen from above, +y
    [InlineData(1, 0, 0, 0, 0, 1, -1)]
    [InlineData(1, 0, 0, 2, 0, 0, 0)]     // parallel
    public void Signed_angle_is_the_side_of_the_axis_the_turn_lies_on(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, utility.get_signed_of_angle(new float3(ax, ay, az), new float3(bx, by, bz), new float3(0, 1, 0)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0.25881904f, 0f, 0.9659258f, 30f)]
    [InlineData(0f, -0.5f, 0f, 0.8660254f, -60f)]
    [InlineData(0f, 0.7072f, 0f, 0.7072f, 90f)]     // a little off unit length: the asin argument passes 1
    [InlineData(0f, -0.7072f, 0f, 0.7072f, -90f)]
    [InlineData(-0.5f, 0f, 0.5f, 0.70710677f, 30f)]  // the z·x term: 2(0 − 0.5 · −0.5) = 0.5
    public void ComputeYAngle_reads_the_middle_euler_angle_and_saturates_at_a_quarter_turn(float x, float y, float z, float w, float expected_degrees)
    {
        Assert.Equal(expected_degrees, math.degrees(utility.ComputeYAngle(new quaternion(x, y, z, w))), 2);
    }

    [Fact]
    public void ComputeYAngle_gives_zero_for_results_that_are_not_normal_floats()
    {
        Assert.Equal(0f, utility.ComputeYAngle(float.NaN, 0, 0, 1));
        Assert.Equal(0f, utility.ComputeYAngle(0, 1e-30f, 0, 1e-10f));  // subnormal asin
    }

    [Theory]
    [InlineData(40, 0, 0)]
    [InlineData(0, 25, 0)]
    [InlineData(0, 0, -70)]
    [InlineData(20, 30, 40)]
    public void ToAngle_Degree_recovers_the_angles_of_a_turn_about_x_then_y_then_z(float x, float y, float z)
    {
        // The read-out is the inverse of a turn about x, then y, then z, each about the world's axes.
        var q = quaternion.EulerXYZ(math.radians(new float3(x, y, z)));
        var e = utility.ToAngle_Degree(q);
        Assert.Equal(x, e.x, 2);
        Assert.Equal(y, e.y, 2);
        Assert.Equal(z, e.z, 2);
    }
}
