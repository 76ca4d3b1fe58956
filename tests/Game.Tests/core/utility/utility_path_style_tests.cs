/*
 * Tests the displacement that each path style adds to a flight. Most tests go through Style, which
 * sets up a straight flight along +z from the origin and calls get_path_style, and through Near,
 * which compares vectors within a tolerance. The expected values are worked out by hand from the
 * style's wave, its amplitude and the share of the path flown. Zero-length paths and the random
 * style call the helper directly, because they need other points or access to the generator.
 */
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class utility_path_style_tests
{
    /// <summary>
    /// With an identity pose the object's own axes are the world's, so its left is −x.
    /// </summary>
    private static readonly LocalTransform pose = LocalTransform.Identity;

    /// <summary>A flight from the origin along +z of <paramref name="length"/> metres, at <paramref name="progress"/> (0..1).</summary>
    private static float3 Style(translation_addition_style style, float length, float progress, float4 v, float3 creator = default,
        int offset = 10000, uint seed = 1)
    {
        // A new generator per call makes the result depend on the arguments alone, so calls can be
        // compared with each other.
        var random = new random_generator(seed);
        var start = float3.zero;
        var end = new float3(0, 0, length);
        // The current position is the end scaled by progress: length 10 at 0.5 gives (0, 0, 5).
        return utility.get_path_style(pose, ref random, style, offset, v, start, end * progress, end, creator);
    }

    private static void Near(float3 expected, float3 actual, float tolerance = 1e-4f) =>
        Assert.True(math.distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(40f, 0.5f, 10f)]       // long paths arc by half the length × amplitude
    [InlineData(10f, 0.5f, 1.25f)]     // shorter than 20 m: proportionally lower
    [InlineData(40f, 0f, 0f)]
    [InlineData(40f, 1f, 0f)]
    [InlineData(40f, 0.25f, 7.0710678f)]
    public void Parabola_arcs_up_and_is_flat_at_both_ends(float length, float progress, float height)
    {
        // Height is sin(π · progress) × w × length / 2, scaled by length / 20 on short paths.
        // Length 40 gives 20 × 0.5 = 10; length 10 gives 5 × 0.5 × 0.5 = 1.25; a quarter of the
        // way along 40 it is 10 × 0.7071.
        Near(new float3(0, height, 0), Style(translation_addition_style.parabola, length, progress, new float4(0, 0, 0, 0.5f)));
    }

    [Theory]
    [InlineData(translation_addition_style.none)]
    [InlineData((translation_addition_style)99)]
    public void No_style_and_unknown_styles_add_nothing(translation_addition_style style)
    {
        Assert.Equal(float3.zero, Style(style, 10, 0.5f, new float4(1, 1, 1, 1)));
    }

    [Fact]
    public void Parabola_x_arcs_to_the_objects_left()
    {
        // The sideways arc peaks at w itself; the length scaling of the upward parabola would have
        // given 5 here.
        Near(new float3(-2, 0, 0), Style(translation_addition_style.parabola_x, 10, 0.5f, new float4(0, 0, 0, 2)));
    }

    [Theory]
    [InlineData(translation_addition_style.boomerang1)]
    [InlineData(translation_addition_style.boomerangXZ)]
    [InlineData(translation_addition_style.boomerangZ)]
    public void Boomerangs_leave_from_the_creator_reach_the_end_at_half_way_and_come_back(translation_addition_style style)
    {
        // The creator stands about 3.2 m from the flight's start, so a path that left from or
        // returned to the start would fail.
        var creator = new float3(3, 0, -1);
        var v = new float4(0, 0, 0, 1);
        Near(creator, Style(style, 16, 0f, v, creator));
        Near(new float3(0, 0, 16), Style(style, 16, 0.5f, v, creator), 1e-3f);
        Near(creator, Style(style, 16, 1f, v, creator), 1e-3f);
    }

    [Fact]
    public void Boomerang_swings_left_of_the_way_out_and_left_of_the_way_back()
    {
        // The creator defaults to the origin, so both legs follow the same line and the two
        // samples meet at z = 8. Only the side of the swing differs.
        var v = new float4(0, 0, 0, 1);
        // sqrt(16) × |sin(π/2)| = 4 metres of swing at a quarter and at three quarters of the flight.
        var outward = Style(translation_addition_style.boomerang1, 16, 0.25f, v);
        var back = Style(translation_addition_style.boomerang1, 16, 0.75f, v);
        Near(new float3(-4, 0, 8), outward, 1e-3f);   // heading +z: left is −x
        Near(new float3(4, 0, 8), back, 1e-3f);       // heading −z: left is +x
    }

    [Theory]
    [InlineData(translation_addition_style.drop_bounce_sin, 2.5f, 3f)]   // sin(frac(2.5) π) = 1 at the start
    [InlineData(translation_addition_style.drop_bounce_cos, 0f, 3f)]     // frequency 0 counts as 1: |cos 0| = 1
    public void Drop_bounces_hop_at_full_height_at_the_start(translation_addition_style style, float frequency, float height)
    {
        // In v, x is the frequency, y the threshold, z the fading power and w the height. Nothing
        // has been flown yet, so the remaining share is 1 and the hop is the wave times 3.
        Near(new float3(0, height, 0), Style(style, 10, 0f, new float4(frequency, 0, 1, 3)));
    }

    [Theory]
    [InlineData(translation_addition_style.drop_bounce_sin)]
    [InlineData(translation_addition_style.drop_bounce_cos)]
    public void Drop_bounces_fade_out_by_the_end_and_below_the_threshold(translation_addition_style style)
    {
        // At the end the remaining share is 0, which cancels the hop whatever the wave's phase.
        Near(float3.zero, Style(style, 10, 1f, new float4(1, 0, 1, 3)));
        // Remaining share 0.5 to the power 2 is 0.25, under the threshold 0.3: no hop.
        Near(float3.zero, Style(style, 10, 0.5f, new float4(1, 0.3f, 2, 3)));
    }

    [Theory]
    [InlineData(translation_addition_style.drop_bounce_sin)]
    [InlineData(translation_addition_style.drop_bounce_cos)]
    [InlineData(translation_addition_style.parabola)]
    [InlineData(translation_addition_style.boomerang1)]
    [InlineData(translation_addition_style.classic_perlin_noise)]
    [InlineData(translation_addition_style.srdnoise)]
    [InlineData(translation_addition_style.sine_x)]
    public void A_path_of_zero_length_gives_a_finite_result(translation_addition_style style)
    {
        var random = new random_generator(3);
        var p = new float3(4, 5, 6);
        // Start, current position, end and creator coincide, so every length is 0 and no direction
        // exists. An unguarded division or normalization would show up as NaN or infinity.
        var r = utility.get_path_style(pose, ref random, style, 12345, new float4(1, 0.1f, 1, 2), p, p, p, p);
        Assert.True(math.all(math.isfinite(r)), r.ToString());
    }

    [Fact]
    public void Sine_and_spiral_wave_around_the_line_along_the_travelled_distance()
    {
        // Flying +z, the frame looks back along −z, so its x axis is world −x. Travelled 5 m at frequency π/10: a quarter wave.
        var v = new float4(math.PI / 10f, 0, 0, 2);
        // 5 × π/10 is π/2, so the sine is 1 and w = 2 pushes two metres along the frame's x. The
        // spiral adds a cosine on y: 0 at this point, but 1 at the start, which gives (0, 2, 0).
        Near(new float3(-2, 0, 0), Style(translation_addition_style.sine_x, 10, 0.5f, v));
        Near(new float3(-2, 0, 0), Style(translation_addition_style.spiral, 10, 0.5f, v));
        Near(new float3(0, 2, 0), Style(translation_addition_style.spiral, 10, 0f, v));
    }

    [Fact]
    public void Random_draws_three_floats_and_stays_within_the_amplitude()
    {
        var v = new float4(0, 0, 0, 2);
        for (uint seed = 1; seed < 50; seed++)
        {
            var random = new random_generator(seed);
            var expected = random;
            // Drawing x, y, z in this order sets the reference: a draw of 0.75 must become 2 ×
            // (1.5 − 1) = 1 on its axis.
            var u = new float3(expected.next_float(), expected.next_float(), expected.next_float());
            var r = utility.get_path_style(pose, ref random, translation_addition_style.random, 10000, v, float3.zero, new float3(0, 0, 5), new float3(0, 0, 10), float3.zero);
            Near(2f * (2f * u - 1f), r);   // at mid-path the arc factor is 1
            // Equal states rule out an extra or missing draw, which would shift later results
            // taken from the same generator.
            Assert.Equal(expected.state, random.state);
        }
    }

    [Fact]
    public void Noise_styles_vanish_at_the_ends_and_differ_by_phase()
    {
        var v = new float4(0, 0, 0, 1);
        foreach (var style in new[] { translation_addition_style.classic_perlin_noise, translation_addition_style.srdnoise })
        {
            Near(float3.zero, Style(style, 10, 0f, v));
            Near(float3.zero, Style(style, 10, 1f, v), 1e-3f);
            // The same point of the same path is sampled, so only the offset argument can make the
            // two differ.
            Assert.NotEqual(Style(style, 10, 0.37f, v, offset: 10000), Style(style, 10, 0.37f, v, offset: 20000));
        }
        // The srdnoise style moves sideways only: its y must be exactly 0 at progress 0.02 to
        // 0.98, with a new phase each time.
        for (var i = 1; i < 50; i++)
            Assert.Equal(0f, Style(translation_addition_style.srdnoise, 10, i / 50f, v, offset: 10000 + i).y);
    }

    [Fact]
    public void The_clamped_noise_never_pushes_down_and_matches_the_plain_noise_otherwise()
    {
        var v = new float4(0, 0, 0, 3);
        for (var i = 1; i < 100; i++)
        {
            // Both calls get the same progress and offset and so sample the same noise. Only a
            // negative y may differ: −0.4 becomes 0, while x and z must match exactly.
            var plain = Style(translation_addition_style.classic_perlin_noise, 10, i / 100f, v, offset: 10000 + 7 * i);
            var clamped = Style(translation_addition_style.classic_perlin_noise_clampy, 10, i / 100f, v, offset: 10000 + 7 * i);
            Assert.Equal(new float3(plain.x, math.max(plain.y, 0f), plain.z), clamped);
        }
    }
}
