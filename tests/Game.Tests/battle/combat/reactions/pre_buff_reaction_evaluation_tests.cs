/*
 * Checks when a unit's reactions fire, for whom they create objects and with what damage. A test
 * puts reactions and buffs straight into the unit's buffers, steps the world and reads the result
 * from the reaction's timer or from the instances made of a template. A firing sets the timer to
 * the cooldown, and each step of non-zero length counts it down, so the timer has to be read right
 * after the step in question. Instances are counted one step after the firing. Random outcomes are
 * repeatable because the generators start from fixed states.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.combat.reactions;

public sealed class pre_buff_reaction_evaluation_tests : IDisposable
{
    private const logical_operator and = logical_operator.and;
    private const logical_operator or = logical_operator.or;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// entities.
    /// </summary>
    private readonly reaction_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Exact comparison is fine because firing assigns the cooldown to the timer; one step later
    /// the value is already lower by Dt.
    /// </summary>
    private static bool Fired(pre_buff_reaction_components r, float cooltime) => r.timer == cooltime;

    [Theory]
    [InlineData(true, 10.0, 30.0)]
    [InlineData(false, reaction_world.UnitDamage, reaction_world.UnitDamage)]
    public void An_on_hurt_reaction_fires_once_for_each_attacker_and_again_only_after_its_cooldown_and_a_new_hit(
        bool inherit, double damage_a, double damage_b)
    {
        var strike = _w.Template(1);
        var unit = _w.Unit(entries: reaction_world.Entry(strike));
        var a = _w.Attacker(new float3(5, 0, 0));
        var b = _w.Attacker(new float3(0, 0, 5));
        var r = reaction_world.Reaction(conditions: (and, reaction_type.on_hurt));
        r.inherit_from_buff_damage = inherit;
        _w.Give(unit, r);
        _w.Buff(unit, a, 10);
        _w.Buff(unit, a, 20);
        _w.Buff(unit, b, 30);

        _w.Step();
        Assert.True(Fired(_w.Reactions(unit).Single(), 2));
        _w.Step();
        // Three hits came from two attackers, so two instances are expected. a was created before
        // b, which puts it first by entity index.
        Assert.Equal(new[] { (a, damage_a), (b, damage_b) }, _w.Made(1).OrderBy(m => m.target.Index));

        // Cooldown 2 s = 8 steps from the firing step 0: new hits in steps 2..7 fire nothing, nor does step 8 with
        // only a ticked hit; the new hit of step 9 fires.
        var fired_in = new List<int>();
        for (var step = 2; step < 12; step++)
        {
            // Old hits are cleared so that the buff added next is the sole possible trigger of the
            // step.
            _w.ClearBuffs(unit);
            _w.Buff(unit, b, 5, ticked: step == 8);
            _w.Step();
            if (Fired(_w.Reactions(unit).Single(), 2)) fired_in.Add(step);
        }
        Assert.Equal([9], fired_in);
        // Two instances from step 0 and one from step 9; step 9 lies early enough for its instance
        // to exist by now.
        Assert.Equal(3, _w.Made(1).Length);
    }

    [Theory]
    [InlineData(reaction_type.on_hurt, true, property_enum.hp, true, false)]
    [InlineData(reaction_type.on_debuff, true, property_enum.hp, true, true)]
    [InlineData(reaction_type.on_hurt, false, property_enum.hp, false, false)]
    [InlineData(reaction_type.on_hurt, false, property_enum.translation_speed, true, false)]
    [InlineData(reaction_type.on_debuff, false, property_enum.translation_speed, true, true)]
    [InlineData(reaction_type.on_debuff, false, property_enum.hp, false, false)]
    public void Hurt_needs_a_new_harmful_hp_buff_while_debuff_takes_any_harmful_buff(
        reaction_type type, bool ticked, property_enum target, bool is_debuff, bool fires)
    {
        var unit = _w.Unit();
        _w.Give(unit, reaction_world.Reaction(conditions: (and, type)));
        _w.Buff(unit, _w.Attacker(default), 10, is_debuff, target, ticked);
        _w.Step();
        Assert.Equal(fires, Fired(_w.Reactions(unit).Single(), 2));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 3)]
    [InlineData(1, 0)]
    public void A_death_reaction_fires_at_zero_hp_or_below_in_every_step_its_cooldown_allows(int hp, int firings)
    {
        var unit = _w.Unit(hp: hp);
        // With cooldown 0 the reaction is evaluated in each step, so a dead unit fires 3 times in
        // 3 steps.
        _w.Give(unit, reaction_world.Reaction(cooltime: 0, conditions: (and, reaction_type.on_die)));
        var fired = 0;
        for (var step = 0; step < 3; step++)
        {
            _w.Step();
            // A firing restarts the cooldown at 0; a reaction that did not fire has run its timer below 0.
            if (_w.Reactions(unit).Single().timer == 0) fired++;
        }
        Assert.Equal(firings, fired);
    }

    // A = on_die (true at hp 0), B = on_hurt (true with a new hit).
    public static TheoryData<(logical_operator, reaction_type)[], bool, bool, bool> combinations => new()
    {
        { [], false, false, true },
        { [(or, reaction_type.none)], false, false, true },
        { [(and, reaction_type.none)], false, false, true },
        { [(and, reaction_type.on_die), (or, reaction_type.on_hurt)], false, false, false },
        { [(and, reaction_type.on_die), (or, reaction_type.on_hurt)], true, false, true },
        { [(and, reaction_type.on_die), (or, reaction_type.on_hurt)], false, true, true },
        { [(or, reaction_type.on_die), (and, reaction_type.on_hurt)], true, false, false },
        { [(or, reaction_type.on_die), (and, reaction_type.on_hurt)], false, true, true },
        { [(or, reaction_type.on_die), (and, reaction_type.on_hurt)], false, false, false },
        { [(and, reaction_type.on_die), (and, reaction_type.on_hurt)], true, false, false },
        { [(and, reaction_type.on_die), (and, (reaction_type)9)], true, false, false },
    };

    [Theory]
    [MemberData(nameof(combinations))]
    public void Conditions_combine_left_to_right_from_true((logical_operator, reaction_type)[] conditions, bool a, bool b, bool fires)
    {
        // Hp 0 makes on_die true and hp 50 makes it false, independently of the hit that decides
        // on_hurt.
        var unit = _w.Unit(hp: a ? 0 : 50);
        _w.Give(unit, reaction_world.Reaction(conditions: conditions));
        if (b) _w.Buff(unit, _w.Attacker(default), 10);
        _w.Step();
        Assert.Equal(fires, Fired(_w.Reactions(unit).Single(), 2));
    }

    [Theory]
    [InlineData(30, 0, true)]
    [InlineData(80, 0, false)]
    // Two hp buffs on the unit: 80 / 2 = 40 is below 50.
    [InlineData(80, 2, true)]
    public void A_property_condition_tests_the_units_own_values(int hp, int hp_buffs, bool fires)
    {
        var unit = _w.Unit(hp: hp);
        var r = reaction_world.Reaction();
        // The operator is left at its default. The row with hp 80 and no buffs shows it acts as
        // "and": an "or" would pass from the starting true and fire.
        r.conditions.Add(new reaction_condition
        {
            reaction_type = reaction_type.on_property,
            property_condition = hp_buffs == 0
                ? new property_condition { value_a = property_enum.hp, value_b = property_enum.zero, compare_func = comparer.less, compare_value = 50 }
                : new property_condition
                {
                    value_a = property_enum.hp, a_b_func = a_b_operator.divide, value_b = property_enum.buff_layers_of_id, value_b_id = 3,
                    compare_func = comparer.less, compare_value = 50,
                },
        });
        _w.Give(unit, r);
        for (var k = 0; k < hp_buffs; k++)
        {
            // The buffs are harmless and already ticked, so they matter as layers and not as hits.
            _w.Buff(unit, unit, 0, is_debuff: false, ticked: true);
            // Buff() takes no id, so it is written into the stored element afterwards. It must
            // equal value_b_id, or the buffs would not be counted as layers and the divisor would
            // not be 2.
            _w.EM.GetBuffer<buff_component>(unit)[k].buff_id = 3;
        }
        _w.Step();
        Assert.Equal(fires, Fired(_w.Reactions(unit).Single(), 2));
    }

    [Fact]
    public void The_running_chance_starts_at_c_grows_by_c_after_each_miss_and_returns_to_c_after_a_success()
    {
        var unit = _w.Unit();
        var r = reaction_world.Reaction(invoke_potential: 0.25f, cooltime: 0, conditions: (and, reaction_type.none));
        _w.Give(unit, r);
        // The running chance that belongs to an invoke_potential of 0.25. Two misses and a success
        // take it from 0.0847 to 0.1695, then 0.2542, and back to 0.0847.
        var c = 0.08474409185231699f;
        // The reaction's own stream decides; replay it to know which steps miss.
        var draws = r.random;
        // The replay makes one draw per step and stays in line with the reaction because cooldown
        // 0 and the type none let it reach its draw in each step.
        var expected = c;
        bool missed = false, succeeded_after_miss = false;
        for (var step = 0; step < 40; step++)
        {
            _w.Step();
            var u = draws.next_float();
            // The draw is tested against the chance as it stood before this step's update, and
            // equality counts as success.
            var success = expected >= u;
            expected = success ? c : expected + c;
            if (!success && expected == c + c) Assert.Equal(0.169488f, _w.Reactions(unit).Single().fake_invoke_potential, 5);
            missed |= !success;
            succeeded_after_miss |= success && missed;
            var now = _w.Reactions(unit).Single();
            // Exact equality holds because the replay adds c in the same order as the system;
            // computing c times the number of misses could round differently.
            Assert.Equal(expected, now.fake_invoke_potential);
            Assert.Equal(success, now.timer == 0);
        }
        // Guards the test itself: a seed without a miss, or without a success after one, would
        // leave part of the rule untested.
        Assert.True(missed && succeeded_after_miss);
    }

    [Theory]
    [InlineData(1f, 4242u, 10)]
    [InlineData(0f, 4242u, 0)]
    // State 1 draws exactly 0 first: the only draw a running chance of 0 accepts.
    [InlineData(0f, 1u, 1)]
    public void A_certain_chance_always_fires_and_a_zero_chance_only_on_a_draw_of_zero(float chance, uint state, int firings)
    {
        var unit = _w.Unit();
        var r = reaction_world.Reaction(invoke_potential: chance, cooltime: 0, conditions: (and, reaction_type.none));
        // The state is written directly, so the case controls exactly which number is drawn first.
        r.random.state = state;
        _w.Give(unit, r);
        var fired = 0;
        for (var step = 0; step < 10; step++)
        {
            _w.Step();
            if (_w.Reactions(unit).Single().timer == 0) fired++;
        }
        Assert.Equal(firings, fired);
    }

    [Fact]
    public void A_target_limit_of_one_creates_only_for_the_first_attacker_in_buffer_order()
    {
        var strike = _w.Template(1);
        var unit = _w.Unit(entries: reaction_world.Entry(strike));
        var r = reaction_world.Reaction(conditions: (and, reaction_type.on_hurt));
        r.target_count_limit = 1;
        r.inherit_from_buff_damage = true;
        _w.Give(unit, r);
        var attackers = new[] { _w.Attacker(new float3(3, 0, 0)), _w.Attacker(new float3(1, 0, 0)), _w.Attacker(new float3(2, 0, 0)) };
        // Buffer order differs from creation order here: the second attacker created comes first
        // in the buffer. Its damage of 11 confirms that the hit and the target belong together.
        _w.Buff(unit, attackers[1], 11);
        _w.Buff(unit, attackers[0], 12);
        _w.Buff(unit, attackers[2], 13);
        _w.Step(2);
        Assert.Equal([(attackers[1], 11.0)], _w.Made(1));
    }

    [Fact]
    public void A_reaction_with_an_authored_timer_is_first_evaluated_once_that_time_has_passed_but_sets_its_chance_at_once()
    {
        var unit = _w.Unit();
        var r = reaction_world.Reaction(invoke_potential: 0.25f, cooltime: 5, conditions: (and, reaction_type.none));
        r.timer = 3;
        // State 1 draws 0 first, so the first evaluation is sure to succeed and the timer jumps to
        // 5 in that very step. A miss would hide when the evaluation took place.
        r.random.state = 1;
        _w.Give(unit, r);
        _w.Step();
        var first = _w.Reactions(unit).Single();
        Assert.Equal((true, 0.08474409185231699f), (first.init, first.fake_invoke_potential));
        // 3 s at 0.25 s per step: the decrement of step 11 brings the timer to 0.
        _w.Step(10);
        // Eleven steps have taken 11 * 0.25 = 2.75 off the 3, and nothing has been evaluated yet.
        Assert.Equal(0.25f, _w.Reactions(unit).Single().timer);
        _w.Step();
        Assert.Equal(5f, _w.Reactions(unit).Single().timer);
    }

    /// <summary>
    /// The number is the place of the expected target in the test's chosen array.
    /// </summary>
    public static TheoryData<created_targets_type, int> aimed_kinds => new()
    {
        { created_targets_type.this_entity, 0 },
        { created_targets_type.source_creator, 1 },
        { created_targets_type.source_entity, 2 },
        { created_targets_type.component_source, 3 },
    };

    [Theory]
    [MemberData(nameof(aimed_kinds))]
    public void A_reaction_aimed_at_one_chosen_entity_creates_for_it_with_the_units_own_damage(created_targets_type aimed, int which)
    {
        var strike = _w.Template(1);
        var unit = _w.Unit(entries: reaction_world.Entry(strike));
        // Four different entities, so that each kind can be told apart: the unit, the creator and
        // the source from the unit's state, and the creator stored in the reaction itself, which
        // is what component_source resolves to.
        var chosen = new[] { unit, _w.Attacker(new float3(1, 0, 0)), _w.Attacker(new float3(2, 0, 0)), _w.Attacker(new float3(3, 0, 0)) };
        var state = _w.EM.GetComponent<common_state_component>(unit);
        state.source_creator = chosen[1];
        state.source = chosen[2];
        _w.EM.SetComponent(unit, state);
        var r = reaction_world.Reaction(aimed: aimed, conditions: (and, reaction_type.none));
        r.source_creator = chosen[3];
        // Inheritance is on, but no buff has hit the unit, so the damage falls back to the unit's
        // own 28.
        r.inherit_from_buff_damage = true;
        _w.Give(unit, r);
        _w.Step(2);
        Assert.Equal([(chosen[which], (double)reaction_world.UnitDamage)], _w.Made(1));
    }

    [Fact]
    public void A_reaction_is_removed_when_its_life_runs_out()
    {
        var unit = _w.Unit();
        var r = reaction_world.Reaction(conditions: (and, reaction_type.on_die));
        r.life_time = 0.5f;
        _w.Give(unit, r);
        _w.Step();
        Assert.Equal(0.25f, _w.Reactions(unit).Single().life_time);
        // The second step brings the life to exactly 0, which already removes the reaction.
        _w.Step();
        Assert.Empty(_w.Reactions(unit));
    }

    [Fact]
    public void A_step_of_zero_length_leaves_every_reaction_untouched()
    {
        using var frozen = new reaction_world(dt: 0);
        var unit = frozen.Unit(hp: 0);
        // The condition is true and the timer is 0, so a step of normal length would fire at once.
        // init staying false shows that even the first-time setup is skipped.
        frozen.Give(unit, reaction_world.Reaction(conditions: (and, reaction_type.none)));
        frozen.Step(3);
        var r = frozen.Reactions(unit).Single();
        Assert.Equal((false, 100f, 0f), (r.init, r.life_time, r.timer));
    }
}
