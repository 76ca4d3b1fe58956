/*
 * Checks the game's random helpers: the weighted index choice, the shuffles, the ring sampler and
 * the random_generator they draw from. Expected states and lists are exact numbers for fixed
 * seeds, so a change in algorithm, draw count or draw order fails here even if the results still
 * look random. Helpers take the generator by ref, and several tests compare its state afterwards
 * to count the draws used.
 */
using Engine.Core.Mathematics;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class utility_random_tests
{
    /// <summary>
    /// The weights 1, 0, 3 give index 0 the share [0, 0.25), index 1 an empty one and index 2
    /// [0.25, 1). With 1, -1, 3 the total must stay 4: summing the -1 would make it 3, and 0.3
    /// would then land at 0.9, inside index 0. Index 0 is also the answer when nothing qualifies.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 0, 3 }, 0.2f, 0)]
    [InlineData(new float[] { 1, 0, 3 }, 0.25f, 2)]    // exactly on the boundary of a zero weight: the next one
    [InlineData(new float[] { 1, 0, 3 }, 0.99f, 2)]
    [InlineData(new float[] { 1, 0, 3 }, 1.0f, 0)]     // out of [0, 1): nothing qualifies
    [InlineData(new float[] { 1, 0, 3 }, 0f, 0)]
    [InlineData(new float[] { 0, 5 }, 0f, 1)]          // a leading zero weight is never chosen
    [InlineData(new float[] { 0, 0, 0 }, 0.5f, 0)]     // all zero
    [InlineData(new float[0], 0.5f, 0)]                // empty
    [InlineData(new float[] { 2, 2, 2, 2 }, 0.5f, 2)]
    [InlineData(new float[] { -5, 2 }, 0.5f, 1)]       // negative weights count as 0 ...
    [InlineData(new float[] { 1, -1, 3 }, 0.3f, 2)]    // ... and do not shift the shares of the others
    [InlineData(new float[] { 1, -1, 3 }, 0.2f, 0)]
    [InlineData(new float[] { float.NaN, 1 }, 0.5f, 1)]
    public void Weighted_choice_returns_the_index_whose_share_holds_the_value(float[] weights, float portential, int expected)
    {
        Assert.Equal(expected, utility.get_index_from_weights(portential, weights));
    }

    [Fact]
    public void Weighted_choice_follows_the_weights_over_many_draws()
    {
        var random = new random_generator(99);
        var weights = new float[] { 1, 0, 3 };
        var counts = new int[3];
        for (var i = 0; i < 40000; i++) counts[utility.get_index_from_weights(random.next_float(), weights)]++;
        Assert.Equal(0, counts[1]);
        // Index 0 holds 1 of 4 parts, so about 10000 of the 40000 draws; the range admits 9200 to
        // 10800. The fixed seed makes the count the same on each run.
        Assert.InRange(counts[0] / 40000.0, 0.23, 0.27);
    }

    [Fact]
    public void Generator_steps_are_xorshift_13_17_5_and_seeding_stores_one_step_past_the_seed()
    {
        // By hand: 1 ^ (1 << 13) = 8193, the shift right by 17 adds nothing, and 8193 ^ (8193 <<
        // 5) = 270369.
        Assert.Equal(270369u, new random_generator(1).state);
        var r = new random_generator(12345);
        // The first value equals the state stored by seeding, so step returns the state it held
        // before advancing.
        Assert.Equal([3336926330u, 1697253807u, 2816511904u], new[] { r.step(), r.step(), r.step() });
        Assert.Equal(0u, new random_generator(0).state);
    }

    /// <summary>
    /// Seed 7 stores the state 1892583; shifted right by 9 that is 3696, and 3696 / 2^23 gives the
    /// first value.
    /// </summary>
    [Theory]
    [InlineData(7u, 0.0004405975341796875f, 0.10952103137969971f)]
    public void Float_draws_use_the_top_23_bits_of_the_state(uint seed, float first, float second)
    {
        var r = new random_generator(seed);
        Assert.Equal(first, r.next_float());
        Assert.Equal(second, r.next_float());
    }

    [Fact]
    public void Draws_stay_in_their_ranges_and_an_unseeded_stream_gives_zero()
    {
        var r = new random_generator(5);
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(r.next_float(), 0f, 0.99999994f);
            Assert.InRange(r.next_int(7), 0, 6);
            // The upper bound is exclusive, and the span is too wide for a signed int.
            Assert.InRange(r.next_uint(10000, 4294967295), 10000u, 4294967294u);
        }
        var zero = new random_generator(0);
        Assert.Equal(0f, zero.next_float());
        Assert.Equal(0, zero.next_int(10));
        Assert.Equal(0u, zero.state);
    }

    [Fact]
    public void Shuffle_swaps_each_index_from_the_last_down_with_one_drawn_below_the_whole_length()
    {
        var random = new random_generator(12345);
        var list = new[] { 0, 1, 2, 3, 4, 5 };
        utility.Shuffle(ref random, list.AsSpan());
        Assert.Equal([2, 1, 5, 3, 0, 4], list);
        Assert.Equal(4285686168u, random.state);   // six draws

        // The same seed again: the List overload must make the same swaps and use the same number
        // of draws as the span one.
        var again = new random_generator(12345);
        var asList = new List<int> { 0, 1, 2, 3, 4, 5 };
        utility.Shuffle(ref again, asList);
        Assert.Equal(list, asList);
        Assert.Equal(random.state, again.state);
    }

    [Fact]
    public void Shuffling_one_element_leaves_it_and_advances_the_generator_once()
    {
        var random = new random_generator(12345);
        // Relies on assignment copying the generator, so stepping the copy leaves the one under
        // test where it was.
        var expected = random;
        expected.step();
        var list = new List<string> { "only" };
        utility.Shuffle(ref random, list);
        Assert.Equal(["only"], list);
        Assert.Equal(expected.state, random.state);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(15f, 35f)]
    [InlineData(60f, 300f)]
    public void Points_on_a_ring_are_horizontal_within_the_radii_and_take_two_draws(float min, float max)
    {
        var random = new random_generator(42);
        for (var i = 0; i < 200; i++)
        {
            var expected = random;
            expected.step();
            expected.step();
            var p = utility.get_random_pos_inside_circle(ref random, new float2(min, max));
            Assert.Equal(0f, p.y);
            // The margin absorbs single-precision rounding in the point and its length.
            Assert.InRange(math.length(p), min - 1e-3f, max + 1e-3f);
            Assert.Equal(expected.state, random.state);
        }
    }
}
