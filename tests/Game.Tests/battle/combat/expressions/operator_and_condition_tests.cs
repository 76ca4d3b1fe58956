/*
 * Checks the two small tables that expressions rest on, arithmetic by a_b_operator and comparison
 * by comparer, and then property_condition, which joins them: value_a op value_b is compared with
 * compare_value. Condition builds a condition, and condition_table tests it against a fixed unit,
 * team, config and buff list. Random operands have tests of their own, because their answer
 * depends on the generator handed in by ref and on the order of the draws.
 */
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.combat.expressions;

public sealed class operator_and_condition_tests
{
    /// <summary>
    /// Division by zero is expected to give 0, where plain doubles would give infinity for 6.5 / 0
    /// and NaN for 0 / 0. Numbers outside the four operators, such as 4 and -1, also give 0 and do
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(a_b_operator.plus, 6.5, 2, 8.5)]
    [InlineData(a_b_operator.plus, -3, 3, 0)]
    [InlineData(a_b_operator.minus, 6.5, 2, 4.5)]
    [InlineData(a_b_operator.minus, 0, 2, -2)]
    [InlineData(a_b_operator.multi, 6.5, 2, 13)]
    [InlineData(a_b_operator.multi, 6.5, 0, 0)]
    [InlineData(a_b_operator.divide, 6.5, 2, 3.25)]
    [InlineData(a_b_operator.divide, -9, 3, -3)]
    [InlineData(a_b_operator.divide, 6.5, 0, 0)]
    [InlineData(a_b_operator.divide, 0, 2, 0)]
    [InlineData(a_b_operator.divide, 0, 0, 0)]
    [InlineData((a_b_operator)4, 6.5, 2, 0)]
    [InlineData((a_b_operator)(-1), 6.5, 2, 0)]
    public void a_b_operator_table(a_b_operator op, double a, double b, double expected) =>
        Assert.Equal(expected, utility.get_result_by_a_b_operator(op, a, b));

    /// <summary>
    /// less and greater are strict, so 3 against 3 is false for both. An unknown comparer is false
    /// for equal and for unequal inputs, so a condition using one never holds by accident.
    /// </summary>
    [Theory]
    [InlineData(comparer.equal, 2, 2, true)]
    [InlineData(comparer.equal, 2, 3, false)]
    [InlineData(comparer.less, 2, 3, true)]
    [InlineData(comparer.less, 3, 3, false)]
    [InlineData(comparer.less, 4, 3, false)]
    [InlineData(comparer.greater, 4, 3, true)]
    [InlineData(comparer.greater, 3, 3, false)]
    [InlineData(comparer.greater, 2, 3, false)]
    [InlineData(comparer.not_equal, 2, 3, true)]
    [InlineData(comparer.not_equal, 3, 3, false)]
    [InlineData((comparer)4, 3, 3, false)]
    [InlineData((comparer)4, 2, 3, false)]
    public void comparer_table(comparer comparer, double a, double b, bool expected) =>
        Assert.Equal(expected, utility.get_condition_by_compare_type(comparer, a, b));

    /// <summary>
    /// The ids matter only to buff_layers_of_id, where each side counts its own id; other
    /// properties leave them at 0. The comparison value is a float, so the rows that expect
    /// equality use whole numbers, which a float holds exactly.
    /// </summary>
    private static property_condition Condition(property_enum a, a_b_operator op, property_enum b, comparer cmp, float value,
        int a_id = 0, int b_id = 0) => new()
    {
        value_a = a, value_a_id = a_id, a_b_func = op, value_b = b, value_b_id = b_id, compare_func = cmp, compare_value = value,
    };

    /// <summary>
    /// hp / max_hp is 0.3, which lies between the limits 0.25 and 0.34 of the first two rows.
    /// is_die is read from the died flag, which stays false here.
    /// </summary>
    private static readonly role_state_component unit = new() { hp = 300, max_hp = 1000, energy = 40, energy_max = 80, cannot_attack = true };
    private static readonly role_state_component_config config = new() { max_hp = 1200 };
    private static readonly team_state_component team = new() { token_1_count = 150 };

    /// <summary>
    /// Flags take part as 1 or 0, so cannot_attack + 0 differs from 0 when the flag is set. For the
    /// layer rows, 2 of id 8 plus 1 of id 9 equals 3.
    /// </summary>
    public static TheoryData<property_condition, bool> conditions => new()
    {
        // hp below a third of max_hp
        { Condition(property_enum.hp, a_b_operator.divide, property_enum.max_hp, comparer.less, 0.34f), true },
        { Condition(property_enum.hp, a_b_operator.divide, property_enum.max_hp, comparer.less, 0.25f), false },
        // energy full
        { Condition(property_enum.energy, a_b_operator.minus, property_enum.energy_max, comparer.equal, 0f), false },
        { Condition(property_enum.energy, a_b_operator.multi, property_enum.one, comparer.equal, 40f), true },
        // a flag against a constant
        { Condition(property_enum.cannot_attack, a_b_operator.plus, property_enum.zero, comparer.not_equal, 0f), true },
        { Condition(property_enum.is_die, a_b_operator.plus, property_enum.zero, comparer.greater, 0f), false },
        // the team's tokens and the configuration
        { Condition(property_enum.team_token_1, a_b_operator.minus, property_enum.zero, comparer.greater, 100f), true },
        { Condition(property_enum.max_hp_config, a_b_operator.minus, property_enum.max_hp, comparer.equal, 200f), true },
        // layers of a buff id: two layers of id 8, one of id 9
        { Condition(property_enum.buff_layers_of_id, a_b_operator.plus, property_enum.zero, comparer.equal, 2f, a_id: 8), true },
        { Condition(property_enum.buff_layers_of_id, a_b_operator.plus, property_enum.buff_layers_of_id, comparer.equal, 3f, 8, 9), true },
        { Condition(property_enum.buff_layers_of_id, a_b_operator.plus, property_enum.zero, comparer.greater, 0f, a_id: 7), false },
        // buff values read 0 without a buff
        { Condition(property_enum.buff_damage_value, a_b_operator.plus, property_enum.zero, comparer.equal, 0f), true },
        // divide by a zero property gives 0, not infinity
        { Condition(property_enum.hp, a_b_operator.divide, property_enum.zero, comparer.equal, 0f), true },
    };

    [Theory]
    [MemberData(nameof(conditions))]
    public void condition_table(property_condition condition, bool expected)
    {
        // A span cannot be stored in theory data, so the list is built here and is the same for
        // every row.
        ReadOnlySpan<buff_component> buffs = [new() { buff_id = 8 }, new() { buff_id = 9 }, new() { buff_id = 8 }];
        // The seed is arbitrary: no row reads random01, but test requires a generator.
        var random = new random_generator(5);
        Assert.Equal(expected, condition.test(team, unit, config, ref random, buffs));
    }

    [Fact]
    public void random_operands_draw_a_then_b_from_the_handed_generator()
    {
        var condition = Condition(property_enum.random01, a_b_operator.minus, property_enum.random01, comparer.greater, 0f);
        // One seed could agree by luck even if b were drawn first, so twenty are tried.
        for (uint seed = 1; seed <= 20; seed++)
        {
            var random = new random_generator(seed);
            var copy = random;
            double a = copy.next_float(), b = copy.next_float();
            // a - b > 0 means the same as a > b. Draws taken in the other order would turn the
            // answer round.
            Assert.Equal(a > b, condition.test(team, unit, config, ref random, default));
            // Equal states show that the test left the handed generator just two draws further on.
            Assert.Equal(copy.state, random.state);
        }
    }

    [Fact]
    public void a_random_chance_condition_holds_about_as_often_as_its_value()
    {
        var condition = Condition(property_enum.random01, a_b_operator.plus, property_enum.zero, comparer.less, 0.3f);
        // Created once, outside the loop, so each test continues the sequence; a new generator per
        // pass would repeat one answer. The fixed seed makes the count repeatable.
        var random = new random_generator(777);
        var hits = 0;
        const int draws = 100_000;
        for (var i = 0; i < draws; i++)
            if (condition.test(team, unit, config, ref random, default)) hits++;
        // With 100,000 draws at a chance of 0.3 the standard deviation is about 0.0015, so the
        // allowed 0.01 either way is wide for chance but narrow enough to catch a wrong
        // comparison.
        Assert.InRange(hits / (double)draws, 0.29, 0.31);
    }

    /// <summary>
    /// One property other than zero, on either side, is enough to make the condition count as
    /// filled in.
    /// </summary>
    [Theory]
    [InlineData(property_enum.zero, property_enum.zero, true)]
    [InlineData(property_enum.hp, property_enum.zero, false)]
    [InlineData(property_enum.zero, property_enum.hp, false)]
    public void empty_means_both_properties_zero(property_enum a, property_enum b, bool empty) =>
        Assert.Equal(empty, Condition(a, a_b_operator.plus, b, comparer.equal, 0f).is_empty());
}
