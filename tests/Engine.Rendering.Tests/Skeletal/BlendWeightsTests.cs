/*
 * Checks the arithmetic that shares weight among the motions of a blend, apart from any animator.
 * Each case lays out motions at fixed positions, has BlendWeights fill a caller-supplied span with
 * one weight per motion, and compares the weights in the order of the motions.
 */
using Engine.Core.Mathematics;

namespace Engine.Rendering.Tests.Skeletal;

public class BlendWeightsTests
{
    /// <summary>
    /// One clip serves for all motions, since the expected weights differ only by position.
    /// </summary>
    private static readonly AnimationClip Clip = new("c", 1f, true, []);

    /// <summary>
    /// Between thresholds the share is linear: 4.5 lies (4.5 − 3) / (6 − 3) = 0.5 of the way from
    /// the second to the third. Outside them the nearest end takes all, and NaN falls to the first.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(2f, 0.5f, 0.5f, 0f)]
    [InlineData(4.5f, 0f, 0.5f, 0.5f)]
    [InlineData(9f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void One_dimension_shares_between_the_two_thresholds_around_the_value(float value, float a, float b, float c)
    {
        BlendMotion[] motions = [new(Clip, new float2(1, 0), 1f), new(Clip, new float2(3, 0), 1f), new(Clip, new float2(6, 0), 1f)];
        Span<float> w = stackalloc float[3];
        BlendWeights.OneDimensional(motions, value, w);
        Assert.Equal([a, b, c], w.ToArray());
    }

    /// <summary>
    /// Distance from the centre decides how much the centre keeps, direction which outer motions
    /// share the rest. (0.7071, 0.7071) has length 1 midway between forward and right, so they get
    /// 0.5 each and the centre nothing.
    /// </summary>
    [Theory]
    // Centre, forward, back, right, left.
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f)]
    [InlineData(0f, -2f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0.7071f, 0.7071f, 0f, 0.5f, 0f, 0.5f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 0f, 0f, 1f)]
    public void Two_dimensions_share_by_direction_and_reach(float x, float y, float centre, float forward, float back, float right, float left)
    {
        // The back motion alone has −1 as its last argument; its weight must still come out
        // positive, as the case (0, −2) shows.
        BlendMotion[] motions =
        [
            new(Clip, float2.zero, 1f), new(Clip, new float2(0, 1), 1f), new(Clip, new float2(0, -1), -1f),
            new(Clip, new float2(1, 0), 1f), new(Clip, new float2(-1, 0), 1f),
        ];
        Span<float> w = stackalloc float[5];
        BlendWeights.TwoDimensional(motions, new float2(x, y), w);
        float[] expected = [centre, forward, back, right, left];
        for (var i = 0; i < 5; i++) Assert.Equal(expected[i], w[i], 3);
        var sum = 0f;
        foreach (var v in w) sum += v;
        Assert.Equal(1f, sum, 4);
    }
}
