/*
 * Checks modify_function, which combines two constants and three properties with four operators,
 * strictly from left to right. F builds a function, Evaluate runs it against the shared unit, team
 * and config, and the expressions table lists the results. The other tests cover what a plain
 * table cannot show: the order of random draws, layer counts taken from a buff list, and work,
 * which evaluates and then applies the result to the unit. The buff goes in by ref because a
 * random01 operand advances the generator it carries.
 */
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.combat.expressions;

public sealed class modify_function_tests
{
    /// <summary>
    /// Shared by the tests here, so a test that lets work write to the unit takes a copy first. The
    /// numbers differ from one another, which makes a mixed-up operand show in the result.
    /// </summary>
    private static readonly role_state_component unit = new() { hp = 80, max_hp = 200, damage = 15, crit_ratio = 1.5f };
    private static readonly role_state_component_config config = new() { max_hp = 250 };
    private static readonly team_state_component team = new() { token_1_count = 12 };

    /// <summary>
    /// The arguments stand in evaluation order: (((a op1 b) op2 c) op3 d) op4 e. modify_type is
    /// fixed to minus, which counts in the work test, where the result is taken off hit points. The
    /// property ids stay 0 unless a test sets them.
    /// </summary>
    private static modify_function F(double a, a_b_operator op1, property_enum b, a_b_operator op2, property_enum c,
        a_b_operator op3, double d, a_b_operator op4, property_enum e) => new()
    {
        modify_type = modify_type.minus_modify_value, value_a = a, a_b_operator = op1, property_b = b, ab_c_operator = op2,
        property_c = c, abc_d_operator = op3, value_d = d, abcd_e_operator = op4, property_e = e,
    };

    private static double Evaluate(in modify_function f, ref buff_component buff, ReadOnlySpan<buff_component> all_buffs = default) =>
        f.evaluate(unit, team, config, ref buff, all_buffs);

    private const a_b_operator plus = a_b_operator.plus, minus = a_b_operator.minus, multi = a_b_operator.multi, divide = a_b_operator.divide;
    private const property_enum zero = property_enum.zero, one = property_enum.one;

    /// <summary>
    /// One row traced: token_1_count 12 gives 1 × 12 = 12, minus 1 is 11, times 2 is 22, plus the
    /// configured 250 is 272. An operand that adds nothing is written as plus zero or multi one.
    /// </summary>
    public static TheoryData<modify_function, double> expressions => new()
    {
        // neutral forms
        { F(7, plus, zero, plus, zero, plus, 3, plus, zero), 10 },
        { F(0, plus, zero, plus, zero, plus, 0, plus, zero), 0 },
        { F(7, multi, one, multi, one, multi, 3, multi, one), 21 },
        // each operator at each position
        { F(7, minus, one, plus, zero, plus, 0, plus, zero), 6 },
        { F(7, divide, one, minus, one, plus, 0, plus, zero), 6 },
        { F(2, plus, property_enum.hp, divide, property_enum.damage, plus, 0, plus, zero), 82.0 / 15 },
        { F(0, plus, property_enum.max_hp, multi, property_enum.crit_ratio, minus, 50, divide, one), 250 },
        { F(1, multi, property_enum.team_token_1, minus, property_enum.one, multi, 2, plus, property_enum.max_hp_config), 272 },
        // strictly left to right: (((1 + 80) × 1) + 2) × 15, not 1 + 80 × 1 + 2 × 15
        { F(1, plus, property_enum.hp, multi, one, plus, 2, multi, property_enum.damage), 1245 },
        // divide by a zero operand zeroes that step only; later steps still apply
        { F(7, divide, zero, plus, one, plus, 4, plus, zero), 5 },
        { F(7, divide, zero, multi, one, plus, 0, plus, zero), 0 },
        { F(0, divide, property_enum.hp, plus, zero, plus, 9, plus, zero), 9 },
        // buff values through the full reader
        { F(0, plus, property_enum.buff_damage_value, multi, property_enum.buff_targets_count, plus, 0, plus, property_enum.buff_snapshot_value), 2.5 * 3 + 4 },
        { F(0, plus, property_enum.buff_init_step_modified_value, plus, property_enum.buff_update_modified_value, plus, 0, plus, property_enum.buff_targets_count_from_cs), -1 + 2 + 5 },
        // unknown operator gives 0 for its step
        { F(7, (a_b_operator)9, one, plus, one, plus, 0, plus, zero), 1 },
    };

    private static buff_component Buff() => new()
    {
        buff_id = 4, damage = new damage_data { damage_value = 2.5 }, buff_targets_count = 3, snapshot_value = 4,
        init_step_modified_value = -1, update_step_modified_value = 2, buff_targets_count_from_cs = 5,
        random = new random_generator(31337),
    };

    [Theory]
    [MemberData(nameof(expressions))]
    public void expression_table(modify_function f, double expected)
    {
        // A fresh buff for each row keeps generator state from leaking between rows.
        var buff = Buff();
        Assert.Equal(expected, Evaluate(f, ref buff), 12);
    }

    [Fact]
    public void random_operands_draw_from_the_buffs_generator_in_order_b_c_e()
    {
        // B − C then × 1 then + E: with draws b, c, e the value is b − c + e; another order gives another value.
        var f = F(0, plus, property_enum.random01, minus, property_enum.random01, multi, 1, plus, property_enum.random01);
        var buff = Buff();
        // The generator is copied by value, so drawing from the copy foretells the buff's draws
        // without using them up.
        var copy = buff.random;
        // Declarators run from left to right, so the three draws fall to b, c and e in the order
        // the function should read them.
        double b = copy.next_float(), c = copy.next_float(), e = copy.next_float();
        Assert.Equal(b - c + e, Evaluate(f, ref buff), 12);
        // Equal states show that the evaluation drew as many numbers as the copy did, three.
        Assert.Equal(copy.state, buff.random.state);
    }

    [Fact]
    public void operands_without_random01_leave_the_generator_alone()
    {
        var buff = Buff();
        var before = buff.random.state;
        Evaluate(F(1, plus, property_enum.hp, plus, one, plus, 0, plus, property_enum.buff_damage_value), ref buff);
        Assert.Equal(before, buff.random.state);
    }

    /// <summary>
    /// Each property operand has an id of its own, so one function can count three different buffs.
    /// Here id 4 occurs twice, id 6 three times and id 5 not at all.
    /// </summary>
    [Fact]
    public void layer_operands_count_the_unit_buffs_with_their_own_ids()
    {
        buff_component[] all = [new() { buff_id = 4 }, new() { buff_id = 6 }, new() { buff_id = 4 }, new() { buff_id = 6 }, new() { buff_id = 6 }];
        var f = F(0, plus, property_enum.buff_layers_of_id, multi, property_enum.buff_layers_of_id, plus, 0, plus, property_enum.buff_layers_of_id);
        f.property_b_id = 4;
        f.property_c_id = 6;
        f.property_e_id = 5;
        // A reference to the array element, not a copy, so the evaluated buff really is a member
        // of the list passed beside it.
        ref var buff = ref all[0];
        // (0 + 2) × 3 + 0: the evaluated buff itself is counted because it is in the list.
        Assert.Equal(6, f.evaluate(unit, team, config, ref buff, all));
    }

    [Fact]
    public void evaluation_changes_nothing_but_the_buffs_generator()
    {
        var state = unit;
        var buff = Buff();
        // Includes random01 so that the generator does move while the unit and the buff's damage
        // must stay as they were.
        var f = F(1, plus, property_enum.hp, plus, property_enum.random01, plus, 0, plus, zero);
        f.evaluate(state, team, config, ref buff, default);
        Assert.Equal(80, state.hp);
        Assert.Equal(2.5, buff.damage.damage_value);
    }

    [Fact]
    public void work_applies_the_value_read_before_the_change()
    {
        // hp × 0.25 read from 80 hit points, dealt as damage: 20 off, and the value returned is the expression's.
        var f = F(0.25, multi, property_enum.hp, multi, one, multi, 1, multi, one);
        var buff = Buff();
        // work writes to the property the buff targets, and Buff leaves that unset.
        buff.buff_property_target = property_enum.hp;
        // work changes the state through ref, so it gets a copy of the shared unit. That unit has
        // no reductions set, so the 20 reaches hp whole.
        var state = unit;
        var v = f.work(ref state, team, config, ref buff, new Engine.Entities.Transforms.LocalToWorld(), out var change, default);
        // The returned value is the unsigned size, 0.25 × 80 = 20, while change carries the sign
        // of the effect on hp, -20.
        Assert.Equal((20.0, 60, -20.0), (v, state.hp, change));
    }
}
