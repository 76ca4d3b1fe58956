/*
 * Checks random_generator, and the seed common_state_component draws from it, against fixed
 * numbers. Each Operations row sets a state, runs one operation and compares both the result and
 * the state left behind, so an error in scaling and one in stepping show up separately.
 */
using Game.core;

namespace Game.Tests.core.units;

public sealed class random_generator_tests
{
    public enum op { step, seed, next_uint, next_int, next_float }

    // Expected values worked out by hand-written 32-bit xorshift (13, 17, 5) outside the game code.
    public static TheoryData<op, uint, long, long, double, uint> Operations => new()
    {
        // operation, state before, argument a, argument b, expected result, expected state after
        { op.step, 1u, 0, 0, 1, 270369u },
        { op.step, 0xA1D31F49u, 0, 0, 0xA1D31F49u, 2238813396u },
        { op.step, 0u, 0, 0, 0, 0u },
        { op.seed, 0u, 1, 0, 0, 270369u },
        { op.seed, 0u, 12345678, 0, 0, 506005380u },
        { op.seed, 99u, 0, 0, 0, 0u },
        { op.next_uint, 0xA1D31F49u, 10000, 4294967295, 2714971559u, 2238813396u },
        { op.next_uint, 1u, 5, 10, 5, 270369u },
        { op.next_uint, 0xFFFFFFFFu, 0, 10, 9, 253983u },
        { op.next_int, 0xA1D31F49u, 100, 0, 63, 2238813396u },
        { op.next_int, 0xA1D31F49u, -100, 0, -64, 2238813396u },
        { op.next_int, 0xA1D31F49u, 0, 0, 0, 2238813396u },
        { op.next_float, 0xA1D31F49u, 0, 0, 0.6321276426315308, 2238813396u },
        { op.next_float, 0xFFFFFFFFu, 0, 0, 0.9999998807907104, 253983u },
        { op.next_float, 0u, 0, 0, 0, 0u },
    };

    /// <summary>
    /// A draw scales the old state over 2^32: 0xA1D31F49 is about 0.632 of it, so next_int(100)
    /// gives 63 and next_int(-100) gives -64, rounded down rather than towards zero. The top state
    /// still gives 9 for the range 0 to 10, so the upper bound stays out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_draws_from_the_state_before_the_step_and_advances_it_once(op operation, uint before, long a, long b, double expected, uint after)
    {
        var g = new random_generator { state = before };
        double result = operation switch
        {
            op.step => g.step(),
            op.seed => Seed(ref g, (uint)a),
            op.next_uint => g.next_uint((uint)a, (uint)b),
            op.next_int => g.next_int((int)a),
            op.next_float => g.next_float(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        Assert.Equal(expected, result);
        Assert.Equal(after, g.state);
    }

    /// <summary>
    /// Takes the generator by ref so that the seeding reaches the caller's g; the 0 only fills the
    /// result column.
    /// </summary>
    private static double Seed(ref random_generator g, uint seed)
    {
        g.init_state(seed);
        return 0;
    }

    /// <summary>
    /// Zero is a fixed point of xorshift, so a zero state has no stream to draw from and the fixed
    /// value stands in.
    /// </summary>
    [Fact]
    public void Seed_of_an_unseeded_shared_state_is_the_fixed_value_every_time_and_leaves_the_state_alone()
    {
        var state = new common_state_component();
        Assert.Equal(123456789u, state.get_random_seed());
        Assert.Equal(123456789u, state.get_random_seed());
        Assert.Equal(0u, state.random.state);
    }

    /// <summary>
    /// State 1 scales to almost nothing, so it returns the lower bound 10000 itself.
    /// </summary>
    [Theory]
    [InlineData(0xA1D31F49u, 2714971559u, 2238813396u)]
    [InlineData(1u, 10000u, 270369u)]
    public void Seed_of_a_seeded_shared_state_is_a_draw_of_at_least_10000_and_advances_it(uint state, uint expected, uint after)
    {
        var s = new common_state_component { random = new random_generator { state = state } };
        var seed = s.get_random_seed();
        Assert.Equal(expected, seed);
        Assert.True(seed >= 10000u);
        Assert.Equal(after, s.random.state);
        Assert.NotEqual(seed, s.get_random_seed());
    }
}
