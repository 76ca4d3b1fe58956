/*
 * Checks which skill the automatic selection picks for a unit, and when it picks none. Each test
 * builds a unit in a skill_world, changes its components before the step that reads them, then
 * steps the world and compares the wanted skill id, where 0 means that nothing was chosen. Choose
 * clears that id after reading it, so repeated calls give the sequence of picks. Because xunit
 * builds a new instance of the class for each case, cursors, timers and queues never carry over
 * from one case to another.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.skills;

/// <summary>
/// xunit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class skill_choice_tests : IDisposable
{
    /// <summary>
    /// 0.25 is exact in binary, so four steps add up to exactly 1 s and timers can be compared for
    /// equality.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly skill_world _w = new(Dt);

    public void Dispose() => _w.Dispose();

    private static role_main_skill_base_data Atk(int id, float weight = 1) =>
        new() { skill_id = id, release_weights = weight, skill_type = skill_type.atk, foreswing_time = 1, backswing_time = 1, base_atk_time = 2 };

    private static role_main_skill_base_data Cast(int id, float weight = 1, int cost = 0) =>
        new() { skill_id = id, release_weights = weight, skill_type = skill_type.cast_no_channeling, cast_energy_cost = cost, foreswing_time = 1 };

    /// <summary>
    /// Both loop types get the same value, so a test sets one order for attacks and casts alike.
    /// With skill_wieghts at 0 the weights given to Atk and Cast stay in force.
    /// </summary>
    private Entity Unit(role_main_skill_base_data[] skills, int skill_wieghts = 0, skill_loop_type loop = skill_loop_type.config_order, int energy = 100)
    {
        var role = skill_world.Fighter(energy);
        role.skill_wieghts = skill_wieghts;
        var u = _w.Unit(role, float3.zero, skills);
        _w.Edit<auto_select_skill_component>(u, a => { a.atk_loop_type = loop; a.cast_loop_type = loop; return a; });
        return u;
    }

    /// <summary>One step, then the wanted skill id, cleared again as the queue stage would.</summary>
    private int Choose(Entity u)
    {
        _w.Step();
        var id = _w.Get<role_wantto_release_skill_index_component>(u).skill_id;
        // A wanted skill that is still set is kept by the next step, so without this reset later
        // calls would return the same id again.
        _w.EM.SetComponent(u, default(role_wantto_release_skill_index_component));
        return id;
    }

    /// <summary>
    /// For 120 the first skill takes the units digit 0, the second the tens digit 2 and the third
    /// the hundreds digit 1. For 7 the missing digits count as 0, while a value of 0 leaves the
    /// authored weights of 1.
    /// </summary>
    public static TheoryData<int, float[]> Digits => new()
    {
        { 120, [0, 2, 1] },
        { 7, [7, 0, 0] },
        { 0, [1, 1, 1] },
        { -12, [-2, -2, -1] },
    };

    [Theory]
    [MemberData(nameof(Digits))]
    public void Skill_wieghts_digits_replace_the_weights_from_the_units_digit_on(int skill_wieghts, float[] expected)
    {
        var u = Unit([Atk(1), Atk(2), Atk(3)], skill_wieghts);
        _w.Step();
        Assert.Equal(expected, _w.EM.GetBuffer<role_main_skill_state_buffer>(u).AsSpan().ToArray().Select(s => s.data_state.release_weights));
    }

    [Theory]
    [InlineData(skill_loop_type.config_order)]
    [InlineData(skill_loop_type.weight_random)]
    public void Negative_weights_are_never_chosen(skill_loop_type loop)
    {
        var digits = Unit([Atk(1), Atk(2)], skill_wieghts: -21, loop);
        // Only attack 2 has a positive weight. The cast, which would otherwise go before attacks,
        // is passed over for its weight of -5.
        var authored = Unit([Atk(1, -3), Atk(2, 2), Cast(3, -5)], loop: loop);
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(0, Choose(digits));
            Assert.Equal(2, Choose(authored));
        }
    }

    [Fact]
    public void A_skill_with_digit_weight_0_is_skipped_by_the_round_robin()
    {
        var u = Unit([Atk(1), Atk(2), Atk(3)], skill_wieghts: 120);
        // The weights become 0, 2 and 1. In config order the 2 gives no extra turns: the cursor
        // alternates between skills 2 and 3 and passes over 1 when it wraps.
        Assert.Equal([2, 3, 2, 3], Enumerable.Range(0, 4).Select(_ => Choose(u)));
    }

    /// <summary>
    /// The cursor ends one past the index of the chosen cast and is not wrapped when stored. With
    /// three casts, cursor 3 therefore wraps on the next search to index 0, chooses id 1 and
    /// becomes 1.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1f, 1f, 1f }, 1, 1)]
    [InlineData(0, new[] { 0f, 0f, 1f }, 3, 3)]
    [InlineData(1, new[] { 1f, 1f, 1f }, 2, 2)]
    public void The_cast_cursor_walks_cyclically_to_the_first_eligible_cast(int cursor, float[] weights, int chosen, int cursor_after)
    {
        var u = Unit([Cast(1, weights[0]), Cast(2, weights[1]), Cast(3, weights[2])]);
        _w.Edit<auto_select_skill_component>(u, a => { a.next_selected_cast_index = cursor; return a; });
        Assert.Equal(chosen, Choose(u));
        Assert.Equal(cursor_after, _w.Get<auto_select_skill_component>(u).next_selected_cast_index);
    }

    [Fact]
    public void Casts_come_before_attacks_and_wait_for_the_interval_energy_and_cooldown()
    {
        var u = Unit([Atk(1), Cast(2, cost: 50)]);
        Assert.Equal(2, Choose(u));
        Assert.Equal(1f, _w.Get<auto_select_skill_component>(u).select_cast_skill_interval_timer);
        // Interval 1 s at 0.25 s steps: attacks until the timer is back at 0.
        Assert.Equal([1, 1, 1, 2], Enumerable.Range(0, 4).Select(_ => Choose(u)));

        _w.Edit<role_state_component>(u, r => { r.energy = 49; return r; });
        // The last cast started the interval again. Four steps cover that 1 s, so what still holds
        // the cast back is the energy of 49 against its cost of 50.
        _w.Step(4);
        Assert.Equal(1, Choose(u));

        _w.Edit<role_state_component>(u, r => { r.energy = 100; return r; });
        var skills = _w.EM.GetBuffer<role_main_skill_state_buffer>(u);
        // Energy is enough again, but a cooldown of 3 s outlasts the single step in Choose, so the
        // attack is taken.
        skills[1] = skills[1] with { cd_timer = 3 };
        Assert.Equal(1, Choose(u));
    }

    [Theory]
    [InlineData(false, 0f, 2)]
    [InlineData(false, 1f, 1)]
    [InlineData(true, 1f, 2)]
    public void Casts_without_weight_or_under_only_chosen_atk_are_left_to_other_means(bool only_chosen_atk, float cast_weight, int chosen)
    {
        var u = Unit([Cast(1, cast_weight), Atk(2)]);
        _w.Edit<auto_select_skill_component>(u, a => { a.only_chosen_atk = only_chosen_atk; return a; });
        Assert.Equal(chosen, Choose(u));
    }

    [Fact]
    public void No_attack_is_chosen_while_another_attack_cycle_runs()
    {
        var u = Unit([Atk(1), Atk(2)]);
        var skills = _w.EM.GetBuffer<role_main_skill_state_buffer>(u);
        // After one step 0.25 s of this cooldown is left. Attack 2 has no cooldown of its own, yet
        // it is held back as well.
        skills[0] = skills[0] with { cd_timer = 0.5f };
        Assert.Equal(0, Choose(u));
    }

    [Fact]
    public void Weighted_random_follows_the_weights_and_ignores_zero()
    {
        var u = Unit([Atk(1, 0), Atk(2, 1), Atk(3, 3)], loop: skill_loop_type.weight_random);
        var picks = Enumerable.Range(0, 400).Select(_ => Choose(u)).ToArray();
        Assert.DoesNotContain(1, picks);
        // Weights 1 and 3 give skill 3 a share of 3/4, about 300 of 400 picks; the range allows 60
        // either way.
        Assert.InRange(picks.Count(p => p == 3), 240, 360);
    }

    [Theory]
    [InlineData(0.5f, 1, 0)]
    [InlineData(0.9f, 0, 1)]
    public void Queue_entries_age_and_an_entry_over_the_limit_is_dropped_in_that_step(float age, int queued_after, int chosen)
    {
        var u = Unit([Atk(1), Atk(2)]);
        // With the cursor at 1 the next attack would be id 2, so a result of 1 shows that the drop
        // put the cursor back to 0.
        _w.Edit<auto_select_skill_component>(u, a => { a.next_selected_atk_index = 1; return a; });
        // An age of 0.5 grows to 0.75 and the entry stays, which blocks a new choice. An age of
        // 0.9 grows to 1.15, over the limit, and the entry goes.
        _w.EM.GetBuffer<role_waiting_release_skill_list>(u).Add(new role_waiting_release_skill_list { skill_id = 2, skill_index = 1, skill_in_list_timer = age });
        // A drop resets the attack cursor, so the first attack is chosen in the same step.
        Assert.Equal(chosen, Choose(u));
        var queue = _w.EM.GetBuffer<role_waiting_release_skill_list>(u);
        Assert.Equal(queued_after, queue.Length);
        if (queued_after == 1) Assert.Equal(age + Dt, queue[0].skill_in_list_timer);
    }

    /// <summary>
    /// The choice follows the state published in role_animation_state: foreswing and backswing
    /// block it, channeling and idle do not.
    /// </summary>
    [Theory]
    [InlineData(skill_state_enum.foreswing, false)]
    [InlineData(skill_state_enum.backswing, false)]
    [InlineData(skill_state_enum.channeling, true)]
    [InlineData(skill_state_enum.idle, true)]
    public void A_unit_winding_up_or_down_chooses_nothing(skill_state_enum published, bool chooses)
    {
        var u = Unit([Atk(1)]);
        _w.Edit<role_animation_state>(u, a => { a.active_state = published; return a; });
        Assert.Equal(chooses ? 1 : 0, Choose(u));
    }

    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, false)]
    public void Auto_set_enable_follows_life_and_ability_to_attack(bool died, bool cannot_attack, bool auto_set_enable, bool chooses)
    {
        var u = Unit([Atk(1)]);
        _w.Edit<role_state_component>(u, r => { r.died = died; r.cannot_attack = cannot_attack; return r; });
        // enable starts on wherever it is set automatically, so the step itself has to turn it off
        // for a dead or disabled unit. In the last case both are off, and a healthy unit stays
        // disabled.
        _w.Edit<auto_select_skill_component>(u, a => { a.auto_set_enable = auto_set_enable; a.enable = auto_set_enable; return a; });
        Assert.Equal(chooses ? 1 : 0, Choose(u));
        if (auto_set_enable) Assert.Equal(chooses, _w.Get<auto_select_skill_component>(u).enable);
    }

    [Fact]
    public void A_chosen_skill_stays_and_excluded_units_keep_their_timers()
    {
        var u = Unit([Atk(1), Atk(2)]);
        // The attack cursor would pick id 1 first, so finding 2 after the step shows that the
        // preset choice was not replaced.
        _w.EM.SetComponent(u, new role_wantto_release_skill_index_component { skill_id = 2 });
        _w.Step();
        Assert.Equal(2, _w.Get<role_wantto_release_skill_index_component>(u).skill_id);

        var frozen = Unit([Cast(1)]);
        _w.EM.AddComponent<time_freeze>(frozen);
        var blocked = Unit([Cast(1)]);
        _w.EM.AddComponent<Game.modes.arena.block_skill>(blocked);
        _w.Step(2);
        Assert.All(new[] { frozen, blocked }, e =>
        {
            Assert.Equal(0, _w.Get<role_wantto_release_skill_index_component>(e).skill_id);
            // Choosing the cast would have set this timer to 1, so 0 shows that neither unit was
            // given a choice.
            Assert.Equal(0f, _w.Get<auto_select_skill_component>(e).select_cast_skill_interval_timer);
        });
    }
}
