/*
 * Checks the two noise functions by mathematical properties instead of stored outputs. For cnoise
 * these are zeros on the integer lattice, continuity between cells and a bounded but varied range.
 * For srdnoise, whose result carries the value in x and the two partial derivatives in y and z,
 * they are zeros at grid corners, derivatives that agree with measured slopes, and a response to
 * the rotation argument.
 */
using Engine.Core.Mathematics;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class utility_noise_tests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 2, 3)]
    [InlineData(-4, 7, -1)]
    [InlineData(10001, 10001, 10001)]
    [InlineData(99998, -3, 12)]
    public void Gradient_noise_is_zero_at_every_lattice_point(int x, int y, int z)
    {
        // At a lattice point the distance to the nearest corner is zero, so its gradient
        // contributes nothing and the other corners are faded out. The comparison is exact, for
        // negative and large coordinates too.
        Assert.Equal(0f, utility.cnoise(new float3(x, y, z)));
    }

    public static TheoryData<float, float, float> Samples => new()
    {
        { 0.5f, 0.5f, 0.5f },
        { 0.999f, 0.2f, 0.7f },     // just before a cell boundary
        { -0.001f, 3.5f, 2.25f },   // just after one, negative side
        { 12.3f, -45.6f, 7.8f },
        { 10000.4f, 10000.4f, 10000.4f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Gradient_noise_is_continuous_across_cells(float x, float y, float z)
    {
        // Steps of 0.002 carry 0.999 to 1.001 and −0.001 to 0.001, across a cell boundary. Near
        // 10000 floats are about 0.001 apart, so a much smaller step would be lost in rounding.
        var p = new float3(x, y, z);
        var n = utility.cnoise(p);
        foreach (var step in new[] { new float3(2e-3f, 0, 0), new float3(0, 2e-3f, 0), new float3(0, 0, 2e-3f), new float3(-2e-3f, 2e-3f, -2e-3f) })
            Assert.True(MathF.Abs(utility.cnoise(p + step) - n) < 2e-2f, $"jump at {p} + {step}");
    }

    [Fact]
    public void Gradient_noise_varies_and_stays_within_unit_range()
    {
        var random = new random_generator(11);
        // Starting both at 0 means the range checks fail unless the noise really goes below −0.4
        // and above 0.4.
        float min = 0, max = 0;
        for (var i = 0; i < 20000; i++)
        {
            var n = utility.cnoise(new float3(random.next_float(), random.next_float(), random.next_float()) * 200f - 100f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        Assert.InRange(min, -1.05f, -0.4f);
        Assert.InRange(max, 0.4f, 1.05f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, -2)]
    [InlineData(-7, 11)]
    public void Simplex_noise_is_zero_at_the_corners_of_its_grid_whatever_the_rotation(int i, int j)
    {
        // Corner (i, j) of the skewed grid, unskewed back to the plane.
        const float unskew = 0.2113248654f;
        // For (3, −2) the sum is 1, giving about (2.7887, −2.2113). Rotation turns the gradients
        // but not the grid, so the corner stays a zero.
        var corner = new float2(i - (i + j) * unskew, j - (i + j) * unskew);
        foreach (var rotation in new[] { 0f, 1.3f })
            Assert.True(MathF.Abs(utility.srdnoise(corner, rotation).x) < 1e-5f);
    }

    [Theory]
    [InlineData(0.3f, 0.1f, 0f)]
    [InlineData(-2.7f, 5.05f, 0f)]
    [InlineData(1.23f, 4.56f, 2f)]
    public void Simplex_noise_derivatives_match_its_slope(float x, float y, float rotation)
    {
        const float h = 1e-3f;
        var n = utility.srdnoise(new float2(x, y), rotation);
        // Central difference: the slope is measured over 2h around the point, so its error shrinks
        // with h².
        var dx = (utility.srdnoise(new float2(x + h, y), rotation).x - utility.srdnoise(new float2(x - h, y), rotation).x) / (2 * h);
        var dy = (utility.srdnoise(new float2(x, y + h), rotation).x - utility.srdnoise(new float2(x, y - h), rotation).x) / (2 * h);
        Assert.True(MathF.Abs(dx - n.y) < 0.05f, $"d/dx {n.y} vs slope {dx}");
        Assert.True(MathF.Abs(dy - n.z) < 0.05f, $"d/dy {n.z} vs slope {dy}");
    }

    [Fact]
    public void Simplex_noise_varies_within_unit_range_and_turns_with_its_rotation()
    {
        var random = new random_generator(17);
        float max = 0;
        var changed = 0;
        for (var i = 0; i < 20000; i++)
        {
            var p = new float2(random.next_float(), random.next_float()) * 100f - 50f;
            var n = utility.srdnoise(p, 0f).x;
            max = MathF.Max(max, MathF.Abs(n));
            // A point where both values happen to be close doesn't count, hence the demand for
            // 15000 of 20000 and not all.
            if (MathF.Abs(n - utility.srdnoise(p, 1f).x) > 1e-3f) changed++;
        }
        Assert.InRange(max, 0.4f, 1f);
        Assert.True(changed > 15000);
    }
}
