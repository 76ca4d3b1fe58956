/*
 * Checks the constants that random_utility.get_cvalue supplies for a pseudo-random distribution
 * (PRD), in which the chance of success grows with each miss. Exact rows pin the form that takes a
 * nominal_chance, and separate cases pin the float form between members and at its limits.
 * Simulations then feed the constants into prd_rate, or into a loop of the same shape, using fixed
 * seeds so that a failure repeats on the next run.
 */
using Game.battle.combat;
using Game.core;

namespace Game.Tests.battle.combat.expressions;

public sealed class random_utility_tests
{
    /// <summary>
    /// A constant C is right when the mean number of attempts per success is 1 / chance. For c50
    /// that mean is 1 + 0.698 + 0.698 × 0.396 + 0.698 × 0.396 × 0.094 ≈ 2. From c70 up the second
    /// attempt is certain, so C = 2 − 1 / chance, as in 2 − 1 / 0.7 ≈ 0.5714. Values that are not
    /// members give 0.
    /// </summary>
    public static TheoryData<nominal_chance, double> table => new()
    {
        { nominal_chance.c0, 0 }, { nominal_chance.c5, 0.003801658303553139 }, { nominal_chance.c10, 0.014745844781072676 },
        { nominal_chance.c15, 0.032220914373087675 }, { nominal_chance.c20, 0.05570404294978185 },
        { nominal_chance.c25, 0.08474409185231699 }, { nominal_chance.c30, 0.11894919272540398 },
        { nominal_chance.c35, 0.15798309812574707 }, { nominal_chance.c40, 0.20154741360775402 },
        { nominal_chance.c45, 0.24930699844016319 }, { nominal_chance.c50, 0.30210302534874195 },
        { nominal_chance.c55, 0.3603978509331687 }, { nominal_chance.c60, 0.4226497308103742 },
        { nominal_chance.c65, 0.4811254783372292 }, { nominal_chance.c70, 0.5714285714285714 },
        { nominal_chance.c75, 0.6666666666666666 }, { nominal_chance.c80, 0.75 }, { nominal_chance.c85, 0.8235294117647058 },
        { nominal_chance.c90, 0.8888888888888888 }, { nominal_chance.c95, 0.9473684210526315 }, { nominal_chance.c100, 1.0 },
        { (nominal_chance)105, 0 }, { (nominal_chance)7, 0 }, { (nominal_chance)(-5), 0 },
    };

    [Theory]
    [MemberData(nameof(table))]
    public void table_form(nominal_chance chance, double expected) => Assert.Equal(expected, random_utility.get_cvalue(chance));

    /// <summary>
    /// The expected value lies on the line between the two neighbouring members: 0.27 is (27 − 25)
    /// / 5 = 0.4 of the way from c25 to c30. Below 5 % the lower end is c0, so 0.01 gives a fifth
    /// of c5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.08474409185231699)]
    [InlineData(0.05f, 0.003801658303553139)]
    [InlineData(0.5f, 0.30210302534874195)]
    [InlineData(0.95f, 0.9473684210526315)]
    [InlineData(0.27f, 0.08474409185231699 + (0.11894919272540398 - 0.08474409185231699) * 0.4)]
    [InlineData(0.01f, 0.003801658303553139 * 0.2)]
    [InlineData(0.97f, 0.9473684210526315 + (1.0 - 0.9473684210526315) * 0.4)]
    public void float_form_interpolates_between_members(float chance, double expected) =>
        Assert.Equal(expected, random_utility.get_cvalue(chance), 1e-6);

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0f)]
    [InlineData(-0.2f)]
    public void chances_outside_0_to_1_are_returned_unchanged(float chance) =>
        Assert.Equal(chance, random_utility.get_cvalue(chance));

    /// <summary>
    /// Plain interpolation at 0.995 would give 0.9474 + 0.0526 × 0.9 ≈ 0.9947 and could still miss,
    /// so these inputs must come back as at least 1.
    /// </summary>
    [Theory]
    [InlineData(0.995f)]
    [InlineData(0.997f)]
    [InlineData(0.9999f)]
    public void chances_from_99_5_percent_always_succeed(float chance) =>
        Assert.True(random_utility.get_cvalue(chance) >= 1f);

    [Fact]
    public void a_chance_a_hair_below_a_multiple_of_5_percent_uses_that_multiple()
    {
        // Lowering the bit pattern by one gives the nearest float below 0.15.
        var chance = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.15f) - 1);
        Assert.True(chance * 100f < 15f);
        var c = random_utility.get_cvalue(chance);
        Assert.True(c < (float)0.032220914373087675);
        // Falling back to the 10 % member would return about 0.0147 and fail here.
        Assert.True(c > (float)0.032220914373087675 - 1e-6f);
    }

    // The running chance starts at C, grows by C after each miss and returns to C after a success.
    private static double prd_rate(double c, uint seed, int attempts)
    {
        var random = new random_generator(seed);
        var hits = 0;
        var n = 1;
        for (var i = 0; i < attempts; i++)
        {
            if (random.next_float() < Math.Min(1.0, n * c)) { hits++; n = 1; }
            else n++;
        }
        return hits / (double)attempts;
    }

    public static TheoryData<nominal_chance> members
    {
        get
        {
            var data = new TheoryData<nominal_chance>();
            // Enumerating the type brings a newly added member under the simulation without
            // editing a list.
            foreach (var m in Enum.GetValues<nominal_chance>()) data.Add(m);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(members))]
    public void each_members_constant_gives_its_nominal_rate_over_many_draws(nominal_chance chance)
    {
        var rate = prd_rate(random_utility.get_cvalue(chance), 20240611, 200_000);
        // The member's numeric value is read as its percentage, so c25 must land between 0.245 and
        // 0.255.
        Assert.InRange(rate, (int)chance / 100.0 - 0.005, (int)chance / 100.0 + 0.005);
    }

    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.33f)]
    [InlineData(0.68f)]
    [InlineData(0.91f)]
    public void interpolated_constants_give_about_their_chance(float chance)
    {
        // Linear interpolation of C is not exact PRD, so the tolerance is wider than for the members.
        var rate = prd_rate(random_utility.get_cvalue(chance), 99, 200_000);
        Assert.InRange(rate, chance - 0.015, chance + 0.015);
    }

    [Fact]
    public void prd_has_fewer_long_droughts_than_independent_draws()
    {
        // At 25 % the running chance reaches 1 by the 12th attempt, so no drought is longer than 11 misses.
        var c = random_utility.get_cvalue(nominal_chance.c25);
        var random = new random_generator(4242);
        int n = 1, longest = 0;
        for (var i = 0; i < 200_000; i++)
        {
            // After the increment, n − 1 is the number of misses in the current run.
            if (random.next_float() < Math.Min(1.0, n * c)) n = 1;
            else { n++; longest = Math.Max(longest, n - 1); }
        }
        Assert.InRange(longest, 1, (int)Math.Ceiling(1 / c) - 1);
    }
}
