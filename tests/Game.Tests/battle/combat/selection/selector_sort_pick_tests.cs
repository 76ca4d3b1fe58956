/*
 * Checks what a selector does with candidates that have already passed its filter: sort them by a
 * primary key, re-sort them by group, then pick one or keep all. Candidates are plain records
 * whose entity index serves as an id, so a result can be read back as a list of numbers. The
 * random tests compare the generator's state as well as the result, since one draw too many or too
 * few would shift every later random choice. Entry points that work on spans, on result lists and
 * in place on a native list are all covered.
 */
using Engine.Entities;
using Engine.Entities.Collections;
using Game.battle.combat;
using Game.core;

namespace Game.Tests.battle.combat.selection;

/// <summary>The selector's sorts, re-sorts and picks over candidate lists.</summary>
public sealed class selector_sort_pick_tests
{
    /// <summary>
    /// Only the fields that sorting and picking look at are set; the id becomes the entity's index,
    /// which Ids reads back.
    /// </summary>
    private static filter_need_data C(int id, float distance = 0, int hp = 0, bool leader = false, bool building = false, int move = 0) =>
        new() { entity = new Entity(id, 1), distance = distance, hp = hp, is_leader = leader, is_building = building, move_type = move };

    private static int[] Ids(ReadOnlySpan<filter_need_data> list)
    {
        var ids = new int[list.Length];
        for (var i = 0; i < ids.Length; i++) ids[i] = list[i].entity.Index;
        return ids;
    }

    [Theory]
    [InlineData(false, true, false, new[] { 2, 3, 1 })]   // by distance: 1, 3, 5
    [InlineData(false, false, true, new[] { 3, 1, 2 })]   // by hp: 10, 20, 30
    [InlineData(false, true, true, new[] { 2, 3, 1 })]    // distance wins over hp
    [InlineData(false, false, false, new[] { 1, 2, 3 })]  // no primary order: untouched
    public void Primary_sort_is_distance_else_hp(bool random_sort, bool distance_sort, bool hp_sort, int[] expected)
    {
        // The three candidates have different orders by distance (2, 3, 1), by hp (3, 1, 2) and as
        // given (1, 2, 3), so each result shows which key was used.
        Span<filter_need_data> list = [C(1, distance: 5, hp: 20), C(2, distance: 1, hp: 30), C(3, distance: 3, hp: 10)];
        var random = new random_generator(99);
        new selector { random_sort = random_sort, distance_sort = distance_sort, hp_sort = hp_sort }.do_sort(list, ref random);
        Assert.Equal(expected, Ids(list));
    }

    [Fact]
    public void Random_sort_shuffles_with_the_callers_generator_and_overrides_the_other_keys()
    {
        Span<filter_need_data> list = [C(1, distance: 5), C(2, distance: 1), C(3, distance: 3), C(4, distance: 2)];
        // The expected order comes from shuffling the same starting sequence with a second
        // generator of the same seed. Sorting by distance would give 2, 4, 3, 1, so ignoring
        // random_sort would normally show.
        var expected = new[] { 1, 2, 3, 4 };
        var reference = new random_generator(12345);
        utility.Shuffle(ref reference, expected.AsSpan());

        var random = new random_generator(12345);
        new selector { random_sort = true, distance_sort = true, hp_sort = true }.do_sort(list, ref random);
        Assert.Equal(expected, Ids(list));
        // Equal end states show that do_sort drew from the caller's generator itself, not from a
        // copy, and as often as one shuffle does.
        Assert.Equal(reference.state, random.state);
    }

    // Each re-sort is a full sort of its own in the order leaders first, leaders last, buildings first, air first,
    // so the last one applied decides the partition; order inside a partition is not part of the contract.
    [Theory]
    [InlineData("leaders first", true, false, false, false, new[] { 1, 2 })]
    [InlineData("leaders last", false, true, false, false, new[] { 3, 4, 5, 6 })]
    [InlineData("leaders last after leaders first", true, true, false, false, new[] { 3, 4, 5, 6 })]
    [InlineData("buildings first", false, false, true, false, new[] { 1, 3 })]
    [InlineData("buildings after leaders", true, false, true, false, new[] { 1, 3 })]
    [InlineData("air first", false, false, false, true, new[] { 2, 4 })]
    [InlineData("air after buildings and leaders", true, false, true, true, new[] { 2, 4 })]
    public void The_last_re_sort_applied_decides_who_comes_first(string name, bool leader_first, bool leader_last, bool building_first,
        bool air_first, int[] front)
    {
        // Candidate 1 is both leader and building, 2 is an air leader, 3 a ground building and 4
        // plain air, so the groups overlap. With leaders and then buildings first, 1 and 3 must
        // lead; had the leader sort won, it would be 1 and 2.
        Span<filter_need_data> list =
        [
            C(5, distance: 1), C(1, distance: 2, leader: true, building: true), C(6, distance: 3, move: 1),
            C(2, distance: 4, leader: true, move: 2), C(3, distance: 5, building: true), C(4, distance: 6, move: 2),
        ];
        var random = new random_generator(1);
        new selector
        {
            distance_sort = true, team_leader_first = leader_first, team_leader_last = leader_last, building_first = building_first,
            air_first = air_first,
        }.do_sort(list, ref random);
        var ids = Ids(list);
        // Both sides are ordered before comparing, so only membership of the leading group counts.
        Assert.True(front.Order().SequenceEqual(ids.Take(front.Length).Order()), $"{name}: [{string.Join(", ", ids)}]");
    }

    [Fact]
    public void Comparers_order_by_their_keys()
    {
        // A negative result puts the first argument ahead: the smaller distance, the smaller hp,
        // the leader, the building or move type 2. The inverse leader comparer turns the sign
        // round, and equal keys give 0.
        Assert.True(new selector.compare_distance().Compare(C(1, distance: 1), C(2, distance: 2)) < 0);
        Assert.True(new selector.compare_hp().Compare(C(1, hp: 1), C(2, hp: 2)) < 0);
        Assert.True(new selector.compare_leader().Compare(C(1, leader: true), C(2)) < 0);
        Assert.True(new selector.compare_leader_inv().Compare(C(1, leader: true), C(2)) > 0);
        Assert.True(new selector.compare_building().Compare(C(1, building: true), C(2)) < 0);
        Assert.True(new selector.compare_air().Compare(C(1, move: 2), C(2, move: 1)) < 0);
        Assert.Equal(0, new selector.compare_air().Compare(C(1, move: 2), C(2, move: 2)));
    }

    // [lo, hi) is the range a rule may take; draws says whether it takes a number from the generator.
    [Theory]
    [InlineData(array_filter.first, 2, 0, 1, false)]
    [InlineData(array_filter.all, 4, 0, 1, false)]
    [InlineData(array_filter.last, 2, 1, 2, false)]
    [InlineData(array_filter.last, 4, 3, 4, false)]
    [InlineData(array_filter.mid, 2, 0, 1, false)]
    [InlineData(array_filter.mid, 3, 1, 2, false)]
    [InlineData(array_filter.mid, 4, 1, 2, false)]
    [InlineData(array_filter.random, 2, 0, 2, true)]
    [InlineData(array_filter.random, 4, 0, 4, true)]
    [InlineData(array_filter.random_mid, 2, 1, 2, false)]   // empty thirds range: a + 1
    [InlineData(array_filter.random_mid, 3, 1, 2, true)]
    [InlineData(array_filter.random_mid, 4, 2, 3, true)]
    [InlineData(array_filter.random_front, 2, 0, 1, true)]
    [InlineData(array_filter.random_front, 3, 0, 1, true)]
    [InlineData(array_filter.random_front, 4, 0, 2, true)]
    [InlineData(array_filter.random_rear, 2, 1, 2, true)]
    [InlineData(array_filter.random_rear, 3, 2, 3, true)]
    [InlineData(array_filter.random_rear, 4, 3, 4, true)]
    public void Picks_stay_in_their_range_and_draw_lo_plus_scaled_state(array_filter rule, int n, int lo, int hi, bool draws)
    {
        // Each id equals its position, so the picked entity's index is the picked index itself.
        var list = new filter_need_data[n];
        for (var i = 0; i < n; i++) list[i] = C(i);
        var s = new selector { array_Filter = rule };
        foreach (var seed in new uint[] { 1, 777, 123456789, 0xDEADBEEF })
        {
            var random = new random_generator(seed);
            var state = random.state;
            // Multiplying the 32-bit state by the width of the range and keeping the upper half
            // scales it into 0 to width - 1. With a width of 4, a state of 0x80000000 gives 2. The
            // state is read before the pick, since the draw uses the value from before the
            // generator steps.
            var expected = draws ? lo + (int)(((ulong)state * (uint)(hi - lo)) >> 32) : lo;
            var picked = s.get_final_one_result(list, ref random).entity.Index;
            Assert.InRange(picked, lo, hi - 1);
            Assert.Equal(expected, picked);
            // A drawing rule must advance the generator by exactly one step, and a fixed rule must
            // leave it untouched. For random_mid with two candidates the range is empty, so it
            // takes index 1 without a draw.
            var advanced = new random_generator { state = state };
            if (draws) advanced.step();
            Assert.Equal(advanced.state, random.state);
        }
    }

    /// <summary>
    /// With one candidate even the random rules have nothing to choose, so they must not use up a
    /// number.
    /// </summary>
    [Theory]
    [InlineData(array_filter.first)]
    [InlineData(array_filter.last)]
    [InlineData(array_filter.random)]
    [InlineData(array_filter.all)]
    [InlineData(array_filter.mid)]
    [InlineData(array_filter.random_mid)]
    [InlineData(array_filter.random_front)]
    [InlineData(array_filter.random_rear)]
    public void A_single_candidate_is_taken_by_every_rule_without_a_draw(array_filter rule)
    {
        var s = new selector { array_Filter = rule };
        var random = new random_generator(4242);
        var state = random.state;
        Assert.Equal(9, s.get_final_one_result([C(9)], ref random).entity.Index);
        Assert.Equal(state, random.state);

        // The in-place entry point has to keep the lone candidate too; the generator is passed on,
        // but only the list is checked here.
        using var list = new NativeList<filter_need_data>(4, Allocator.Temp);
        list.Add(C(9));
        s.filting_selector_need_datas(list, ref random);
        Assert.Equal([9], Ids(list.AsSpan()));
    }

    [Fact]
    public void Results_are_all_candidates_in_sorted_order_for_all_and_the_pick_otherwise()
    {
        Span<filter_need_data> list = [C(1, distance: 5), C(2, distance: 1), C(3, distance: 3)];
        var random = new random_generator(3);
        using var results = new NativeList<Entity>(4, Allocator.Temp);
        // Distances 1, 3 and 5 give the order 2, 3, 1, and the all rule writes every candidate in
        // that order.
        new selector { distance_sort = true, array_Filter = array_filter.all }.get_results(list, ref random, results);
        Assert.Equal([2, 3, 1], results.ToArray().Select(e => e.Index));

        // The list is emptied between calls so that each check sees only the results of its own
        // call.
        results.Clear();
        new selector { distance_sort = true, array_Filter = array_filter.last }.get_results(list, ref random, results);
        Assert.Equal([1], results.ToArray().Select(e => e.Index));

        results.Clear();
        // No candidates is a valid input: the result list stays empty.
        new selector { array_Filter = array_filter.all }.get_results([], ref random, results);
        Assert.True(results.IsEmpty);

        // Distance wins over hp, so the sorted order is 2, 3, 1 and its middle is 3.
        Assert.Equal(3, new selector { hp_sort = true, distance_sort = true, array_Filter = array_filter.mid }.get_result(list, ref random).entity.Index);
        // With nothing to pick from, get_result returns a default record instead of failing.
        Assert.Equal(default, new selector().get_result([], ref random));
    }

    [Theory]
    [InlineData(array_filter.all, new[] { 2, 3, 1 })]
    [InlineData(array_filter.first, new[] { 2 })]
    [InlineData(array_filter.last, new[] { 1 })]
    [InlineData(array_filter.mid, new[] { 3 })]
    public void Filting_sorts_and_shrinks_to_the_pick_unless_all(array_filter rule, int[] expected)
    {
        using var list = new NativeList<filter_need_data>(4, Allocator.Temp);
        list.Add(C(1, distance: 5));
        list.Add(C(2, distance: 1));
        list.Add(C(3, distance: 3));
        var random = new random_generator(3);
        // The list is changed in place: it ends up holding the sorted candidates for all and just
        // the picked one for the other rules, for example only 3 for mid.
        new selector { distance_sort = true, array_Filter = rule }.filting_selector_need_datas(list, ref random);
        Assert.Equal(expected, Ids(list.AsSpan()));

        // An empty list must pass through under the same rule without an index being taken.
        using var empty = new NativeList<filter_need_data>(1, Allocator.Temp);
        new selector { array_Filter = rule }.filting_selector_need_datas(empty, ref random);
        Assert.True(empty.IsEmpty);
    }
}
