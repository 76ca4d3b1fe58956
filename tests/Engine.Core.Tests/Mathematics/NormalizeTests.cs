/*
 * Pins where normalizesafe stops normalising and returns its fallback: at a squared length equal
 * to or below FLT_MIN_NORMAL. Inputs sit exactly on that limit, one float above it, and far away
 * on both sides. Plain normalize is shown to give NaN for zero, and the length, distance and dot
 * functions are checked with whole-number results.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class NormalizeTests
{
    // 2^-63: its square is exactly 2^-126 = 1.17549435e-38, the normalizesafe threshold.
    private const float RootOfThreshold = 1.0842022e-19f;

    [Fact]
    public void Threshold_root_squares_to_the_threshold_exactly()
    {
        // Guards the constant itself: were its square off by one step, the boundary cases below
        // would test the wrong side of the limit.
        Assert.Equal(math.FLT_MIN_NORMAL, RootOfThreshold * RootOfThreshold);
        Assert.Equal(1.1754944e-38f, math.FLT_MIN_NORMAL);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(RootOfThreshold, 0f, 0f)] // exactly at the threshold: still counts as zero
    [InlineData(0f, 0f, -RootOfThreshold)]
    [InlineData(1e-20f, 1e-20f, 0f)] // squared length subnormal
    [InlineData(float.Epsilon, 0f, 0f)]
    public void At_or_below_threshold_returns_the_default(float x, float y, float z)
    {
        var v = new float3(x, y, z);
        Assert.Equal(float3.zero, math.normalizesafe(v));
        Assert.Equal(new float3(0f, 1f, 0f), math.normalizesafe(v, new float3(0f, 1f, 0f)));
        // Adding z to y keeps the non-zero component of the (0, 0, -root) case, which a plain xy
        // cut would drop.
        Assert.Equal(new float2(1f, 0f), math.normalizesafe(new float2(x, y + z), new float2(1f, 0f)));
        Assert.Equal(new float4(0f, 0f, 0f, 1f), math.normalizesafe(new float4(x, y, z, 0f), new float4(0f, 0f, 0f, 1f)));
    }

    [Fact]
    public void Just_above_threshold_normalises()
    {
        // The very next float. Its square is about 2^-126 * (1 + 2^-22), still distinguishable
        // from the threshold.
        var x = MathF.BitIncrement(RootOfThreshold);
        Assert.True(x * x > math.FLT_MIN_NORMAL);
        MathAssert.Near(new float3(1f, 0f, 0f), math.normalizesafe(new float3(x, 0f, 0f), new float3(0f, 1f, 0f)));
        MathAssert.Near(new float3(0f, 0f, -1f), math.normalizesafe(new float3(0f, 0f, -2f * RootOfThreshold)));
    }

    /// <summary>
    /// The largest case sums to 3e36 when squared, below the float maximum of about 3.4e38, so the
    /// length does not overflow.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f)]
    [InlineData(-1e-10f, 0f, 1e-10f)]
    [InlineData(1e18f, 1e18f, 1e18f)]
    public void Ordinary_vectors_come_out_unit_length_and_same_direction(float x, float y, float z)
    {
        var v = new float3(x, y, z);
        var n = math.normalizesafe(v);
        MathAssert.Near(1f, math.length(n));
        MathAssert.Near(n, math.normalize(v));
        // The dot product equals the length only if n points the same way as v. The tolerance is
        // relative because lengths here run from about 1e-10 to 1e18.
        MathAssert.Near(math.length(v), math.dot(v, n), math.length(v) * 1e-6f);
    }

    [Fact]
    public void Plain_normalize_of_zero_is_nan()
    {
        // Zero length leads to 0/0, so callers that may pass zero need the safe form.
        Assert.True(math.all(math.isnan(math.normalize(float3.zero))));
    }

    [Fact]
    public void Lengths_and_distances()
    {
        Assert.Equal(5f, math.length(new float3(3f, 0f, 4f)));
        Assert.Equal(25f, math.lengthsq(new float2(3f, 4f)));
        Assert.Equal(5f, math.distance(new float3(1f, 1f, 1f), new float3(4f, 1f, 5f)));
        Assert.Equal(25f, math.distancesq(new float3(1f, 1f, 1f), new float3(4f, 1f, 5f)));
        Assert.Equal(2f, math.length(new float4(1f, 1f, 1f, 1f)));
        Assert.Equal(-8f, math.dot(new float3(1f, 2f, 3f), new float3(-1f, -2f, -1f)));
    }
}
