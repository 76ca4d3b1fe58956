using Engine.Core.Mathematics;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class utility_rounding_tests
{
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.115f, 12)]     // 11.5 in single precision, halves go to even
    [InlineData(0.135f, 14)]     // 0.135 × 100 lands just above 13.5
    [InlineData(-0.125f, -12)]
    [InlineData(0.175f, 18)]     // 17.4999997 in double, but exactly 17.5 once rounded to single: even is 18
    [InlineData(-0.175f, -18)]
    [InlineData(0.005f, 0)]
    [InlineData(1.005f, 100)]
    [InlineData(3.14159f, 314)]
    [InlineData(0f, 0)]
    public void Two_decimals_are_kept_with_single_precision_half_to_even_rounding(float x, int hundredths)
    {
        Assert.Equal(hundredths * 0.01f, utility.remove_accuracy_2(x));
    }

    [Fact]
    public void The_single_precision_product_is_what_decides()
    {
        // The same steps in double would keep 17; the helper must not widen before rounding.
        Assert.Equal(17.0, Math.Round((double)0.175f * 100.0, MidpointRounding.ToEven));
        Assert.Equal(18 * 0.01f, utility.remove_accuracy_2(0.175f));
    }

    [Fact]
    public void Huge_values_saturate_instead_of_wrapping()
    {
        Assert.Equal(int.MaxValue * 0.01f, utility.remove_accuracy_2(1e30f));
        Assert.Equal(0f, utility.remove_accuracy_2(float.NaN));
    }

    [Fact]
    public void Vectors_are_rounded_per_component()
    {
        Assert.Equal(new float3(12 * 0.01f, 14 * 0.01f, -12 * 0.01f), utility.remove_accuracy_2(new float3(0.125f, 0.135f, -0.125f)));
    }
}
