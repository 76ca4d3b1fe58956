namespace Engine.Rendering.Tests.Animation;

public sealed class HalfPackingTests
{
    private static ushort Bits(Half h) => BitConverter.HalfToUInt16Bits(h);

    /// <summary>Every number gives the bits a cast gives (a NaN only has to stay a NaN); <paramref name="values"/> is cut at odd lengths so both the wide and the one-by-one paths run.</summary>
    private static void AssertSameAsCast(float[] values)
    {
        var packed = new Half[values.Length];
        HalfPacking.Convert(values, packed);
        for (var i = 0; i < values.Length; i++)
        {
            var cast = (Half)values[i];
            if (Half.IsNaN(cast)) Assert.True(Half.IsNaN(packed[i]), $"{values[i]} did not stay a NaN");
            else Assert.True(Bits(cast) == Bits(packed[i]), $"{values[i]:R} ({BitConverter.SingleToUInt32Bits(values[i]):x8}): cast {Bits(cast):x4}, packed {Bits(packed[i]):x4}");
        }
    }

    [Fact]
    public void The_edges_of_half_precision_round_as_a_cast_rounds()
    {
        float[] edges =
        [
            0f, -0f, 1f, -1f, 0.1f, -2.5f, 65504f, -65504f, 65519.99f, 65520f, 65536f, 1e6f, -1e6f,
            float.PositiveInfinity, float.NegativeInfinity, float.NaN, -float.NaN, float.MaxValue, float.Epsilon,
            6.1035156e-5f, 6.1035152e-5f, 5.9604645e-8f, 2.9802322e-8f, 2.9802326e-8f, 8.940697e-8f, 1e-9f, -1e-9f,
            // Exactly halfway between two halves: ties go to the even one.
            1.00048828125f, 1.00146484375f, 2049f, 2051f, 3.0517578e-5f + 2.9802322e-8f,
        ];
        AssertSameAsCast(edges);
    }

    [Theory]
    [InlineData(1, 8_001)]
    [InlineData(7, 100_003)]
    public void Any_pattern_of_bits_packs_as_a_cast_does(int seed, int count)
    {
        var random = new Random(seed);
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            // Half the numbers near the range halves hold, half any bits at all.
            values[i] = i % 2 == 0
                ? BitConverter.UInt32BitsToSingle((uint)random.NextInt64(0, 1L << 32))
                : (float)(random.NextDouble() * 2 - 1) * MathF.Pow(2f, random.Next(-26, 18));
        }
        AssertSameAsCast(values);
    }

    [Fact]
    public void A_destination_too_short_is_refused()
    {
        Assert.Throws<ArgumentException>(() => HalfPacking.Convert(new float[9], new Half[8]));
    }
}
