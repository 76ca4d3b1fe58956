/*
 * Checks how a forward and an up vector become a rotation, through the plain LookRotation and the
 * guarded LookRotationSafe. The plain form is handed a normalised forward, while the safe form
 * takes raw vectors. Usable inputs are judged by the axes read back from the quaternion, and
 * degenerate ones by exact equality with identity. The later tests pin both sides of the parallel
 * check, so a cutoff change has to satisfy the rounding-noise cases and the small-angle case
 * together.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class LookRotationTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0.3f, -0.4f, -2f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0.01f, 0f, 0f, 1f)] // nearly vertical look with a different up
    [InlineData(-1f, 2f, 3f, 0.2f, 0.9f, -0.1f)] // up not perpendicular to forward
    public void Forward_lands_on_the_look_direction_with_up_in_the_same_plane(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new float3(fx, fy, fz);
        var up = new float3(ux, uy, uz);
        foreach (var q in new[] { quaternion.LookRotation(math.normalize(forward), up), quaternion.LookRotationSafe(forward, up) })
        {
            MathAssert.Near(1f, math.length(q));
            MathAssert.Near(math.normalize(forward), math.forward(q));
            var newUp = math.up(q);
            // The coplanarity check below also holds for a flipped up, so the sign is tested
            // separately.
            Assert.True(math.dot(newUp, up) > 0f, "up must stay on the requested side");
            MathAssert.Near(0f, math.dot(math.cross(math.forward(q), newUp), up)); // up lies in the forward/up plane
            // The cross order up × forward gives right, as y × z = x; swapping the operands would
            // mirror the expected axis.
            MathAssert.Near(math.normalize(math.cross(up, forward)), math.right(q));
        }
    }

    [Fact]
    public void Looking_along_plus_z_with_plus_y_up_is_identity()
    {
        MathAssert.SameRotation(quaternion.identity, quaternion.LookRotation(new float3(0f, 0f, 1f), new float3(0f, 1f, 0f)));
        // Lengths 5 and 3 must not matter: looking along +x is a quarter turn about y from the
        // default +z.
        MathAssert.SameRotation(quaternion.RotateY(math.PIHALF), quaternion.LookRotationSafe(new float3(5f, 0f, 0f), new float3(0f, 3f, 0f)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)] // zero forward
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)] // zero up
    [InlineData(1e-20f, 0f, 0f, 0f, 1f, 0f)] // forward squared length below the normal range
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)] // looking straight up
    [InlineData(0f, -1f, 0f, 0f, 1f, 0f)] // straight down: anti-parallel
    [InlineData(1f, 2f, 3f, 3f, 6f, 9f)] // parallel, different lengths
    [InlineData(1f, 2f, 3f, -0.5f, -1f, -1.5f)] // anti-parallel, different lengths
    [InlineData(0.1f, 0.7f, 0.3f, 0.2f, 1.4f, 0.6f)]
    [InlineData(float.NaN, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 0f, 1e20f, 0f, 1f, 0f)] // squared length overflows
    public void Safe_version_falls_back_to_identity(float fx, float fy, float fz, float ux, float uy, float uz) =>
        Assert.Equal(quaternion.identity, quaternion.LookRotationSafe(new float3(fx, fy, fz), new float3(ux, uy, uz)));

    [Theory]
    [InlineData(0.5f, -1.6f, 0.9f, 1.7f)]
    [InlineData(1.3f, -0.3f, 0.7f, -0.7f)]
    [InlineData(0.7f, 1.9f, 1.3f, 0.3f)]
    [InlineData(0.6f, 0.4f, 1.4f, 0.3f)]
    public void Safe_version_treats_rounding_noise_as_parallel(float fx, float fy, float fz, float scale)
    {
        // After normalising, these scaled copies differ in the last bits, so their cross product is tiny but not zero.
        var forward = new float3(fx, fy, fz);
        // Proves the premise first: if this cross product were exactly zero, the case would not
        // exercise the tolerance at all.
        Assert.NotEqual(float3.zero, math.cross(math.normalize(forward), math.normalize(forward * scale)));
        Assert.Equal(quaternion.identity, quaternion.LookRotationSafe(forward, forward * scale));
    }

    [Fact]
    public void Safe_version_still_accepts_a_small_but_real_angle()
    {
        // The angle to up is about 0.001 rad, so the cross product of the unit vectors is about
        // 0.001 long, far above rounding noise.
        var forward = math.normalize(new float3(0f, 1f, 0.001f));
        var q = quaternion.LookRotationSafe(forward, new float3(0f, 1f, 0f));
        Assert.NotEqual(quaternion.identity, q);
        MathAssert.Near(forward, math.forward(q));
    }

    [Fact]
    public void Safe_version_accepts_tiny_but_normal_inputs()
    {
        // Each squared length is 1e-30, above the smallest normal float of about 1.18e-38. The raw
        // cross product is also 1e-30 long, and its square, 1e-60, underflows to zero, so a
        // parallel test on unnormalised vectors would wrongly reject this pair.
        var q = quaternion.LookRotationSafe(new float3(1e-15f, 0f, 0f), new float3(0f, 1e-15f, 0f));
        MathAssert.Near(new float3(1f, 0f, 0f), math.forward(q));
    }
}
