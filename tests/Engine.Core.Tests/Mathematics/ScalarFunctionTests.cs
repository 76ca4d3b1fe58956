/*
 * Covers the small scalar helpers and their vector forms, with the weight on argument order, edge
 * values and sign rules. Select takes the false value first, step the threshold first and atan2 y
 * first, and swapping such arguments still compiles, so these tests are the guard. Most expected
 * values are exact in float and use Assert.Equal; MathAssert.Near appears where rounding can
 * enter. The last tests carry the scalar rules over to vectors and fix the direction of the cross
 * product.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class ScalarFunctionTests
{
    [Fact]
    public void Select_takes_the_false_value_first()
    {
        Assert.Equal(2f, math.select(1f, 2f, true));
        Assert.Equal(1f, math.select(1f, 2f, false));
        // The true entry of the mask picks from the second vector, so only the middle component
        // changes.
        Assert.Equal(new float3(10f, 2f, 30f),
            math.select(new float3(10f, 20f, 30f), new float3(1f, 2f, 3f), new bool3(false, true, false)));
    }

    [Theory]
    [InlineData(0.5f, 0.4f, 0f)]
    [InlineData(0.5f, 0.5f, 1f)] // equal to the threshold counts as past it
    [InlineData(0.5f, 0.6f, 1f)]
    public void Step_takes_the_threshold_first(float threshold, float x, float expected) =>
        Assert.Equal(expected, math.step(threshold, x));

    /// <summary>
    /// The curve is t * t * (3 - 2t) with t clamped to 0..1. For 0.25 that is 0.0625 * 2.5 =
    /// 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Smoothstep_is_clamped_hermite(float x, float expected) =>
        MathAssert.Near(expected, math.smoothstep(0f, 1f, x));

    /// <summary>
    /// Computed as max(a, min(x, b)). For the inverted bounds, min(5, 1) = 1 and then max(3, 1) =
    /// 3; the other nesting would give 1.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(3f, 0f, 1f, 1f)]
    [InlineData(5f, 3f, 1f, 3f)] // inverted bounds: the lower bound wins
    public void Clamp_is_max_of_lower_and_min_of_upper(float x, float a, float b, float expected) =>
        Assert.Equal(expected, math.clamp(x, a, b));

    /// <summary>
    /// With t = 2 the result is 2 + 2 * (6 - 2) = 10, beyond the end point, so callers that need a
    /// bounded result must clamp t.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 6f)]
    [InlineData(0.25f, 3f)]
    [InlineData(2f, 10f)] // extrapolates: t is not clamped
    public void Lerp_runs_from_a_to_b(float t, float expected) => Assert.Equal(expected, math.lerp(2f, 6f, t));

    [Fact]
    public void Unlerp_and_remap_invert_lerp()
    {
        // The argument order is start, end, value: (3 - 2) / (6 - 2) = 0.25.
        Assert.Equal(0.25f, math.unlerp(2f, 6f, 3f));
        Assert.Equal(150f, math.remap(0f, 1f, 100f, 200f, 0.5f));
    }

    /// <summary>
    /// NaN is neither greater nor less than 0, so it ends up as 0 and does not propagate.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Sign_is_zero_for_zero_and_nan(float x, float expected)
    {
        Assert.Equal(expected, math.sign(x));
        Assert.Equal(-expected, math.sign(-x)); // -0 and 0 compare equal
    }

    /// <summary>
    /// For -0.25 the floor is -1, so the result is -0.25 + 1 = 0.75. Truncation would give -0.25
    /// and break the 0..1 range.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 0.25f)]
    [InlineData(-0.25f, 0.75f)] // frac uses floor, not truncation
    [InlineData(3f, 0f)]
    public void Frac_is_x_minus_floor(float x, float expected) => Assert.Equal(expected, math.frac(x));

    [Fact]
    public void Fmod_and_modf_keep_the_sign_of_x()
    {
        // The quotient is truncated: -5 + 1 * 3 = -2. A floored modulo would give 1 here.
        Assert.Equal(-2f, math.fmod(-5f, 3f));
        Assert.Equal(2f, math.fmod(5f, -3f));
        // Both parts keep the sign, so -0.5 and -2 add up to the input again.
        Assert.Equal(-0.5f, math.modf(-2.5f, out var whole));
        Assert.Equal(-2f, whole);
    }

    [Fact]
    public void Component_reductions()
    {
        var v = new float4(3f, -1f, 4f, 1.5f);
        Assert.Equal(7.5f, math.csum(v));
        Assert.Equal(-1f, math.cmin(v));
        Assert.Equal(4f, math.cmax(v));
        // The swizzle drops w here and z and w in the next check, so the 4 no longer counts and
        // the maximum becomes 3.
        Assert.Equal(-1f, math.cmin(v.xyz));
        Assert.Equal(3f, math.cmax(v.xy));
    }

    [Fact]
    public void Nan_and_finite_tests_per_component()
    {
        // Infinity is neither NaN nor finite, so isfinite is not the negation of isnan.
        var v = new float3(float.NaN, float.PositiveInfinity, 1f);
        Assert.Equal(new bool3(true, false, false), math.isnan(v));
        Assert.Equal(new bool3(false, false, true), math.isfinite(v));
        Assert.True(math.any(math.isnan(v)));
        Assert.False(math.all(math.isfinite(v)));
        Assert.True(math.isnan(float.NaN));
        Assert.False(math.isfinite(float.NegativeInfinity));
        Assert.True(math.isfinite(float.MaxValue));
    }

    [Fact]
    public void Any_and_all_on_float_vectors_test_for_non_zero()
    {
        // Negative zero equals zero, so a test on the sign bit or raw bits would fail here.
        Assert.False(math.any(new float3(0f, -0f, 0f)));
        Assert.True(math.any(new float3(0f, 2f, 0f)));
        Assert.False(math.all(new float3(1f, 0f, 1f)));
        Assert.True(math.all(new float2(1f, -1f)));
    }

    [Fact]
    public void Angle_units_and_constants()
    {
        MathAssert.Near(math.PI, math.radians(180f));
        // Near 90 neighbouring floats are about 7.6e-6 apart, so the default tolerance would allow
        // little more than one rounding step.
        MathAssert.Near(90f, math.degrees(math.PIHALF), 1e-4f);
        // EPSILON is the gap between 1 and the next float, not the smallest positive float that
        // float.Epsilon denotes.
        Assert.Equal(1f + math.EPSILON, MathF.BitIncrement(1f));
        Assert.Equal(math.FLT_MIN_NORMAL, BitConverter.Int32BitsToSingle(0x0080_0000)); // 2^-126
        MathAssert.Near(math.PI / 4f, math.atan2(1f, 1f));
        MathAssert.Near(math.PIHALF, math.atan2(1f, 0f)); // y first: (x = 0, y = 1) is straight up
    }

    [Fact]
    public void Vector_forms_apply_the_scalar_rule_per_component()
    {
        Assert.Equal(new float3(0f, 0.5f, 1f), math.saturate(new float3(-1f, 0.5f, 3f)));
        // Here t is a vector with its own value per component: 2 + 0.25 * 4 = 3 and 0 + 0.8 * 20 =
        // 16. The next check uses one scalar t throughout.
        Assert.Equal(new float2(3f, 16f), math.lerp(new float2(2f, 0f), new float2(6f, 20f), new float2(0.25f, 0.8f)));
        Assert.Equal(new float3(4f, 2.5f, 4f), math.lerp(new float3(2f), new float3(6f, 3f, 6f), 0.5f));
        Assert.Equal(new float3(1f, 0f, 1f), math.step(new float3(0f), new float3(1f, -1f, 0f)));
        // Multiply, then add: 1 * 3 + 4 = 7.
        Assert.Equal(new float3(7f, 10f, 13f), math.mad(new float3(1f, 2f, 3f), 3f, new float3(4f)));
        Assert.Equal(new float3(-1f, 0f, 1f), math.sign(new float3(-5f, 0f, 2f)));
        // The bounds also apply per component: -1 rises to 2, 9 drops to 5, and 0 already lies
        // within 0..5.
        Assert.Equal(new int3(2, 5, 0), math.clamp(new int3(-1, 9, 0), new int3(2, 0, 0), new int3(5)));
    }

    [Fact]
    public void Cross_follows_the_axis_cycle_x_y_z()
    {
        // Swapping the operands negates a cross product, so these three equalities fix the sign
        // that the look rotation's right axis relies on.
        Assert.Equal(math.forward(), math.cross(math.right(), math.up()));
        Assert.Equal(math.right(), math.cross(math.up(), math.forward()));
        Assert.Equal(math.up(), math.cross(math.forward(), math.right()));
    }
}
