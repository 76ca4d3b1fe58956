/*
 * Checks the ways die_system kills a unit: zero hit points, falling to the map's kill height and
 * an expired life time. It also checks who is credited and how the death leads to removal. Each
 * test builds units in a destroy_world, runs a counted number of steps and reads state, mark and
 * counters back. The step counts matter, because a unit at zero hit points dies only in its third
 * step there.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.destroy;

[Collection(GameFlowCollection.Name)]
public sealed class die_system_tests : IDisposable
{
    /// <summary>
    /// The kill height is raised from the helper's default of -100 to -5; units are placed at
    /// height 0 unless a test says otherwise.
    /// </summary>
    private readonly destroy_world _w = new(kill_role_height: -5f);

    public void Dispose() => _w.Dispose();

    private role_state_component State(Entity e) => _w.EM.GetComponent<role_state_component>(e);

    public static TheoryData<int, bool> Zero_hp => new()
    {
        // steps at 0 hit points before a heal, dies
        { 1, false },
        { 2, false },
        { 3, true },
    };

    [Theory]
    [MemberData(nameof(Zero_hp))]
    public void A_unit_dies_in_its_third_consecutive_step_at_zero_hit_points(int zero_steps, bool dies)
    {
        var unit = _w.Unit(_w.Team(1, 1), hp: 0);
        presence_probe_system.watched.Add(unit);
        _w.Step(zero_steps);
        // StepIndex already names the next step, so the last one run is one less. After three
        // steps died_at is 2: the mark is seen in step 3 and the unit is gone in step 4.
        var died_at = destroy_world.StepIndex - 1;
        if (!dies)
        {
            // Healing after one or two zero steps must put the counter back to 0, not merely pause
            // it.
            _w.EM.SetComponent(unit, State(unit) with { hp = 50 });
            _w.Step(4);
            Assert.True(_w.EM.Exists(unit));
            Assert.False(State(unit).died);
            Assert.Equal(0, _w.EM.GetComponent<role_hp_zero_counter>(unit).hp_zero_frame_count);
            return;
        }
        Assert.True(State(unit).died);
        _w.Step(3);
        // Marked at the end of the step it died in, present through the next, gone at the start of the one after.
        Assert.Equal(died_at + 1, presence_probe_system.steps_of(unit).Max());
        Assert.Equal([died_at + 1], presence_probe_system.marked_steps_of(unit));
        Assert.False(_w.EM.Exists(unit));
    }

    public static TheoryData<int, int, int> Credit => new()
    {
        // killer's alliance, victim's alliance, kills credited
        { 1, 2, 1 },
        { 2, 1, 1 },
        { 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Credit))]
    public void A_kill_is_credited_only_across_alliances(int killer_alliance, int victim_alliance, int credited)
    {
        var killer_team = _w.Team(killer_alliance, 1);
        var victim_team = _w.Team(victim_alliance, 2);
        var killer = _w.Unit(killer_team);
        var victim = _w.Unit(victim_team, hp: 0);
        // Two steps bring the zero counter to 2, so the killer can be written in just before the
        // third, fatal step.
        _w.Step(2);
        _w.EM.SetComponent(victim, State(victim) with { death_info = new death_info { who_kill_me = killer, which_team_kill_me = killer_team } });

        _w.Step();

        Assert.True(State(victim).died);
        Assert.Equal(credited, State(killer).kill_count_accumulative);
        Assert.Equal(credited, State(killer).kill_count_lastframe);
        var mark = _w.EM.GetComponent<destroy_component>(victim);
        // The mark names the killer in each row, even when both share an alliance and no kill is
        // credited.
        Assert.Equal(new destroy_component { source_creator = killer, source_team = killer_team }, mark);
    }

    [Fact]
    public void A_death_without_a_killer_team_does_not_stop_the_next_killer_being_credited_and_a_marked_unit_is_not_killed_again()
    {
        var enemy_team = _w.Team(2, 2);
        var killer = _w.Unit(_w.Team(1, 1));
        // This unit keeps default death info, so its death has no killer team to look up. It is
        // created before the victims, whose killer must still get both kills.
        var nobody = _w.Unit(enemy_team, hp: 0);
        var victims = new[] { _w.Unit(enemy_team, hp: 0), _w.Unit(enemy_team, hp: 0) };
        _w.Step(2);
        foreach (var v in victims)
            _w.EM.SetComponent(v, State(v) with { death_info = new death_info { who_kill_me = killer, which_team_kill_me = _w.EM.GetComponent<team_info>(killer).team_entity } });

        _w.Step();
        Assert.True(State(nobody).died);
        Assert.Equal(2, State(killer).kill_count_accumulative);
        // The victims are marked but still present in this step, which would expose a second
        // credit.
        _w.Step();

        Assert.Equal(2, State(killer).kill_count_accumulative);
        // The counter stays at 3 instead of reaching 4, so a marked unit is no longer counted.
        Assert.Equal(3, _w.EM.GetComponent<role_hp_zero_counter>(victims[0]).hp_zero_frame_count);
    }

    /// <summary>
    /// The limit itself is deadly: -5 dies, while -4.9 lives.
    /// </summary>
    public static TheoryData<float, bool> Heights => new()
    {
        // unit height against a kill height of -5, dies
        { -4.9f, false },
        { -5f, true },
        { -6f, true },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void A_unit_at_or_below_the_maps_kill_height_dies_by_its_own_hand(float height, bool dies)
    {
        var team = _w.Team(2, 2);
        var unit = _w.Unit(team, height);

        _w.Step();

        var state = State(unit);
        Assert.Equal(dies, state.died);
        Assert.Equal(dies, _w.EM.HasComponent<destroy_component>(unit));
        if (!dies) return;
        // A fall leaves code -1 and names the unit and its own team as killer, and this adds
        // nothing to its kill count.
        Assert.Equal(-1, state.death_info.death_info_code);
        Assert.Equal(unit, state.death_info.who_kill_me);
        Assert.Equal(team, state.death_info.which_team_kill_me);
        Assert.Equal(0, state.kill_count_accumulative);
    }

    [Fact]
    public void Timed_life_that_reaches_exactly_zero_kills_with_code_zero_and_a_fall_in_the_same_step_leaves_minus_one()
    {
        var team = _w.Team(1, 1);
        var aged = _w.Unit(team);
        var falling = _w.Unit(team, -10f);
        // The life time is two steps of 0.25, so 0.5 goes to 0.25 and then to exactly 0. These
        // values are exact in binary, so no rounding blurs the limit.
        foreach (var e in new[] { aged, falling })
            _w.EM.SetComponent(e, new role_life_time_component { enable = true, lifetime = 2 * destroy_world.Dt, lifetime_max = 1 });

        _w.Step();
        Assert.False(State(aged).died);
        _w.Step();

        Assert.True(State(aged).died);
        Assert.Equal(0, State(aged).death_info.death_info_code);
        Assert.Equal(aged, State(aged).death_info.who_kill_me);
        Assert.Equal(-1, State(falling).death_info.death_info_code);
    }

    [Fact]
    public void Without_a_game_manager_nobody_dies()
    {
        // Also tells the world that the managers are gone, so Dispose does not destroy them a
        // second time.
        _w.remove_game_manager();
        Assert.Null(Game_Mgr.Instance);
        // At -50 the unit is far below the kill height and would die in one step if a manager were
        // present.
        var unit = _w.Unit(_w.Team(1, 1), -50f);
        _w.Step();
        Assert.False(State(unit).died);
    }
}
