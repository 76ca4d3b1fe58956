/*
 * Checks how a selector accepts or rejects one candidate, without a world or any systems. The
 * tests build units and selectors as plain values and call the filter at several levels:
 * do_filter_1 for the unit tests, filter_conditions for the joined property tests, do_filter for
 * the record it fills, and the team and alliance comparisons on bare ids. Property tests take a
 * random generator by reference, so each test passes one with a fixed seed to stay repeatable.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.combat.selection;

/// <summary>The selector's unit tests, property tests and the record <c>do_filter</c> fills.</summary>
public sealed class selector_filter_tests
{
    /// <summary>
    /// The defaults describe a living, visible ground unit that passes an empty selector, so each
    /// case changes only the trait it is about.
    /// </summary>
    private static role_state_component Unit(int hp = 100, move_type move = move_type.ground, role_type role = 0, bool leader = false,
        bool invisible = false, bool died = false) =>
        new() { hp = hp, max_hp = 100, move_type = move, role_type = role, is_team_leader = leader, invisible = invisible, died = died };

    /// <summary>
    /// The entity and the other arguments are left at default, so only the unit's own state and the
    /// selector decide the result.
    /// </summary>
    private static bool Passes(selector s, role_state_component unit)
    {
        var random = new random_generator(7);
        return s.do_filter_1(default, unit, default, default, ref random);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the selector, the unit and the expected
    /// verdict. A mask of 0 filters nothing, and a unit whose move type or role type is 0 passes
    /// even a mask that names another type. Invisible and died units are rejected unless the
    /// selector allows them.
    /// </summary>
    public static TheoryData<string, selector, role_state_component, bool> UnitCases => new()
    {
        { "no filter", default, Unit(), true },
        { "air mask fails ground", new selector { move_type_filter = (int)move_type.air }, Unit(move: move_type.ground), false },
        { "air mask passes air", new selector { move_type_filter = (int)move_type.air }, Unit(move: move_type.air), true },
        { "air mask passes move type 0", new selector { move_type_filter = (int)move_type.air }, Unit(move: 0), true },
        { "both-bits mask passes ground", new selector { move_type_filter = 3 }, Unit(move: move_type.ground), true },
        { "only leaders fails others", new selector { only_team_leader = true }, Unit(), false },
        { "only leaders passes a leader", new selector { only_team_leader = true }, Unit(leader: true), true },
        { "excluding leaders fails a leader", new selector { exclude_team_leader = true }, Unit(leader: true), false },
        { "excluding leaders passes others", new selector { exclude_team_leader = true }, Unit(), true },
        { "invisible fails", default, Unit(invisible: true), false },
        { "invisible passes when allowed", new selector { can_find_invisiable = true }, Unit(invisible: true), true },
        { "died fails", default, Unit(died: true), false },
        { "died passes when allowed", new selector { can_find_died = true }, Unit(died: true), true },
        { "building mask fails a player", new selector { role_type_filter = (int)role_type.building }, Unit(role: role_type.player), false },
        { "building mask passes a building", new selector { role_type_filter = (int)role_type.building }, Unit(role: role_type.building), true },
        { "building mask passes role type 0", new selector { role_type_filter = (int)role_type.building }, Unit(role: 0), true },
        { "a failing property test rejects", new selector { property_condition_a = HpBelow(50) }, Unit(hp: 80), false },
    };

    [Theory]
    [MemberData(nameof(UnitCases))]
    public void Unit_tests_pass_or_reject_a_target(string name, selector s, role_state_component unit, bool expected)
    {
        Assert.True(expected == Passes(s, unit), name);
    }

    /// <summary>
    /// The tested value is hp plus zero, so HpBelow(50) accepts hp 30 and rejects hp 80.
    /// </summary>
    private static property_condition HpBelow(float value) =>
        new() { value_a = property_enum.hp, value_b = property_enum.zero, a_b_func = a_b_operator.plus, compare_func = comparer.less, compare_value = value };

    // hp 80 fails "hp < 50", hp 30 passes it; "hp > 1000" fails for both.
    [Theory]
    [InlineData("both empty", false, false, logical_operator.and, true, true)]
    [InlineData("both empty with or", false, false, logical_operator.or, true, true)]
    [InlineData("a empty, b tests, and", false, true, logical_operator.and, false, true)]
    [InlineData("a empty, b tests, or: always true", false, true, logical_operator.or, true, true)]
    [InlineData("a tests, b empty, and", true, false, logical_operator.and, false, true)]
    [InlineData("a tests, b empty, or: always true", true, false, logical_operator.or, true, true)]
    public void Empty_conditions_count_as_true(string name, bool a_set, bool b_set, logical_operator op, bool hp80, bool hp30)
    {
        // A condition left at default counts as true, not as absent. Joined by and, the other
        // condition alone decides; joined by or, the result is true whatever the other says, so hp
        // 80 passes although it fails "hp < 50".
        var s = new selector
        {
            property_condition_a = a_set ? HpBelow(50) : default,
            property_condition_b = b_set ? HpBelow(50) : default,
            logical_operator_with_pre_condition = op,
        };
        Assert.True(hp80 == Passes(s, Unit(hp: 80)), name + " (hp 80)");
        Assert.True(hp30 == Passes(s, Unit(hp: 30)), name + " (hp 30)");
    }

    // a: hp < 50; b: hp > the given value.
    [Theory]
    [InlineData(logical_operator.and, 10, 30, true)]
    [InlineData(logical_operator.and, 10, 80, false)]
    [InlineData(logical_operator.and, 10, 5, false)]
    [InlineData(logical_operator.or, 60, 80, true)]
    [InlineData(logical_operator.or, 60, 30, true)]
    [InlineData(logical_operator.or, 60, 55, false)]
    public void Two_conditions_join_by_the_operator(logical_operator op, float b_above, int hp, bool expected)
    {
        // With or and a bound of 60, hp 80 passes through b and hp 30 through a, but 55 is neither
        // below 50 nor above 60 and fails. With and and a bound of 10, only values between 10 and
        // 50 pass, so 30 does and 5 does not.
        var b = new property_condition
        {
            value_a = property_enum.hp, value_b = property_enum.zero, compare_func = comparer.greater, compare_value = b_above,
        };
        var s = new selector { property_condition_a = HpBelow(50), property_condition_b = b, logical_operator_with_pre_condition = op };
        var random = new random_generator(7);
        // Calling filter_conditions directly keeps the mask, leader, died and visibility tests out
        // of the result.
        Assert.Equal(expected, s.filter_conditions(default, Unit(hp: hp), default, default, ref random));
    }

    [Fact]
    public void Do_filter_fills_the_unit_facts_and_keeps_the_callers_hit_fields()
    {
        var s = new selector();
        var random = new random_generator(7);
        var target = new Entity(5, 1);
        // The hit point and normal are filled in beforehand, as by a physics query, to show that
        // do_filter leaves them alone.
        var data = new filter_need_data { hit_point = new float3(9, 9, 9), surfaceNormal = new float3(0, 1, 0), unique_id = 0 };
        var unit = Unit(hp: 42, move: move_type.air, role: role_type.building, leader: true);
        // The target at (3, 0, 4) is measured from the origin, which gives the distance 5 checked
        // below.
        Assert.True(s.do_filter(target, default, unit, default, default, ref data, new float3(3, 0, 4), float3.zero, ref random));
        Assert.Equal(target, data.entity);
        Assert.Equal(5f, data.distance, 5);
        Assert.Equal(42, data.hp);
        Assert.True(data.is_leader);
        Assert.True(data.is_building);
        Assert.Equal((int)move_type.air, data.move_type);
        Assert.Equal(new float3(3, 0, 4), data.target_pos);
        Assert.Equal(new float3(9, 9, 9), data.hit_point);
        Assert.Equal(new float3(0, 1, 0), data.surfaceNormal);

        // A rejected candidate must not be written to the record, so its entity stays Null.
        var rejected = new filter_need_data();
        Assert.False(s.do_filter(target, default, Unit(died: true), default, default, ref rejected, new float3(3, 0, 4), float3.zero, ref random));
        Assert.Equal(Entity.Null, rejected.entity);
    }

    /// <summary>
    /// The first number is the target's team and the second the selector's own. The none filter
    /// accepts different ids, self_team needs equal ids and other_team needs different ones.
    /// </summary>
    [Theory]
    [InlineData(team_filter.none, 1, 2, true)]
    [InlineData(team_filter.self_team, 1, 1, true)]
    [InlineData(team_filter.self_team, 1, 2, false)]
    [InlineData(team_filter.other_team, 1, 2, true)]
    [InlineData(team_filter.other_team, 2, 2, false)]
    public void Filter_team_compares_team_ids(team_filter filter, int target, int own, bool expected) =>
        Assert.Equal(expected, new selector { team_filter = filter }.filter_team(target, own));

    /// <summary>
    /// Alliances follow the same rule as teams, with their own filter and ids: 2 against 2 fails
    /// other_alliance and 1 against 2 passes it.
    /// </summary>
    [Theory]
    [InlineData(alliance_filter.none, 1, 2, true)]
    [InlineData(alliance_filter.same_alliance, 1, 1, true)]
    [InlineData(alliance_filter.same_alliance, 1, 2, false)]
    [InlineData(alliance_filter.other_alliance, 1, 2, true)]
    [InlineData(alliance_filter.other_alliance, 2, 2, false)]
    public void Filter_alliance_compares_alliance_ids(alliance_filter filter, int target, int own, bool expected) =>
        Assert.Equal(expected, new selector { alliance_filter = filter }.filter_alliance(target, own));
}
