/*
 * Pins the rounding rules at the inputs where implementations tend to differ: ties, negative
 * values, and floats beyond the int range. Ties go to the even neighbour in float, double and
 * vector forms. Conversion to int drops the fraction, clamps to the int limits and maps NaN to 0,
 * and its two names, trunc_to_int and toint_trunc, must agree.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class RoundingTests
{
    /// <summary>
    /// Ties separate this from adding 0.5 and flooring, which turns 2.5 into 3. The values
    /// 2.4999998 and 2.5000002 are the floats next to 2.5 and show that only the exact tie goes to
    /// even.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.5f, 0f)] // -0 == 0: the sign of a zero result does not matter
    [InlineData(-1.5f, -2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.4999998f, 2f)]
    [InlineData(2.5000002f, 3f)]
    [InlineData(-7.6f, -8f)]
    public void Round_float_is_half_to_even(float x, float expected) => Assert.Equal(expected, math.round(x));

    /// <summary>
    /// In the last case the neighbours are 4503599627370495, odd, and 4503599627370496, even, so
    /// the tie goes up.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.0)]
    [InlineData(1.5, 2.0)]
    [InlineData(2.5, 2.0)]
    [InlineData(-0.5, 0.0)]
    [InlineData(-1.5, -2.0)]
    [InlineData(-2.5, -2.0)]
    [InlineData(4503599627370495.5, 4503599627370496.0)] // 2^52 - 0.5, the largest double with a .5
    public void Round_double_is_half_to_even(double x, double expected) => Assert.Equal(expected, math.round(x));

    [Fact]
    public void Round_vectors_apply_half_to_even_per_component()
    {
        Assert.Equal(new float2(0f, 2f), math.round(new float2(0.5f, 1.5f)));
        Assert.Equal(new float3(2f, -2f, 4f), math.round(new float3(2.5f, -1.5f, 3.5f)));
        Assert.Equal(new float4(0f, 2f, 2f, -2f), math.round(new float4(-0.5f, 1.5f, 2.5f, -2.5f)));
    }

    [Fact]
    public void Floor_ceil_trunc_directions()
    {
        // Negative inputs tell the three apart: -1.5 floors to -2 but goes to -1 under ceil and
        // trunc. The whole number -1 stays as it is.
        Assert.Equal(new float3(-2f, 1f, -1f), math.floor(new float3(-1.5f, 1.5f, -1f)));
        Assert.Equal(new float3(-1f, 2f, -1f), math.ceil(new float3(-1.5f, 1.5f, -1f)));
        Assert.Equal(new float3(-1f, 1f, 0f), math.trunc(new float3(-1.5f, 1.5f, 0.9f)));
    }

    /// <summary>
    /// C# leaves the result of an unchecked cast unspecified when the value does not fit, so the
    /// range ends and NaN need explicit results. Floats near 2^31 are coarse: the step is 128 below
    /// it and 256 above.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 1)]
    [InlineData(-1.9f, -1)] // toward zero, not floor
    [InlineData(-0.5f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(2147483520f, 2147483520)] // largest float below 2^31
    [InlineData(2147483648f, int.MaxValue)] // 2^31
    [InlineData(1e20f, int.MaxValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(-2147483648f, int.MinValue)] // -2^31 itself is representable
    [InlineData(-2147483904f, int.MinValue)] // next float below -2^31
    [InlineData(float.NegativeInfinity, int.MinValue)]
    public void Trunc_to_int_float_truncates_and_saturates(float x, int expected)
    {
        Assert.Equal(expected, math.trunc_to_int(x));
        Assert.Equal(expected, math.toint_trunc(x));
    }

    /// <summary>
    /// Double has room for fractions at the int limits, so 2147483647.9 is out of range before
    /// truncation but fits after it. A range check must not reject or misplace such values.
    /// </summary>
    [Theory]
    [InlineData(2.99, 2)]
    [InlineData(-2.99, -2)]
    [InlineData(double.NaN, 0)]
    [InlineData(2147483647.9, int.MaxValue)] // truncates into range
    [InlineData(2147483648.0, int.MaxValue)]
    [InlineData(1e300, int.MaxValue)]
    [InlineData(double.PositiveInfinity, int.MaxValue)]
    [InlineData(-2147483648.9, int.MinValue)] // truncates to -2^31 exactly
    [InlineData(-2147483649.0, int.MinValue)] // -2^31 - 1
    [InlineData(-1e300, int.MinValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    public void Trunc_to_int_double_truncates_and_saturates(double x, int expected)
    {
        Assert.Equal(expected, math.trunc_to_int(x));
        Assert.Equal(expected, math.toint_trunc(x));
    }

    [Fact]
    public void Trunc_to_int_vectors_saturate_per_component()
    {
        // One NaN, one overflow and one ordinary value together, so a component's special case
        // must not spill over to its neighbours.
        Assert.Equal(new int3(0, int.MaxValue, -3), math.trunc_to_int(new float3(float.NaN, 3e9f, -3.7f)));
        Assert.Equal(new int2(int.MinValue, 7), math.trunc_to_int(new float2(-3e9f, 7.9f)));
    }
}
