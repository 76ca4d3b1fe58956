using Engine.Core.Collections;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

// Filter, sort and pick. Everything takes the selector by value and works on caller-owned spans or native lists,
// so it runs inside jobs without allocating; the generator is the caller's and advances with every draw.
public partial struct selector
{
    /// <summary>
    /// Tests the target (<see cref="do_filter_1"/>); when it passes, fills entity, distance, hp, leader, building,
    /// move type and target position of <paramref name="data"/> and leaves its other fields as the caller set them.
    /// </summary>
    public readonly bool do_filter(Entity target, in team_state_component team_state, in role_state_component role_state,
        in role_state_component_config role_config, ReadOnlySpan<buff_component> all_buffs, ref filter_need_data data,
        float3 target_pos, float3 source_pos, ref random_generator random)
    {
        if (!do_filter_1(team_state, role_state, role_config, all_buffs, ref random)) return false;
        data.entity = target;
        data.distance = math.distance(source_pos, target_pos);
        data.hp = role_state.hp;
        data.is_leader = role_state.is_team_leader;
        data.is_building = role_state.role_type == role_type.building;
        data.move_type = (int)role_state.move_type;
        data.target_pos = target_pos;
        return true;
    }

    /// <summary>The unit tests in their fixed order, then the property tests; the first failure rejects.</summary>
    public readonly bool do_filter_1(in team_state_component team_state, in role_state_component role_state,
        in role_state_component_config role_config, ReadOnlySpan<buff_component> all_buffs, ref random_generator random) =>
        filter_movetype(role_state.move_type)
        && filter_team_leader(role_state.is_team_leader)
        && filter_team_leader_2(role_state.is_team_leader)
        && filter_invisible(role_state.invisible)
        && filter_died(role_state.died)
        && filter_target_role_type(role_state.role_type)
        && filter_conditions(team_state, role_state, role_config, all_buffs, ref random);

    /// <summary>
    /// The two property tests joined by <see cref="logical_operator_with_pre_condition"/>; an empty condition counts
    /// as true, so <c>or</c> with one empty side always passes.
    /// </summary>
    public readonly bool filter_conditions(in team_state_component team_state, in role_state_component role_state,
        in role_state_component_config role_config, ReadOnlySpan<buff_component> all_buffs, ref random_generator random)
    {
        var a_empty = property_condition_a.is_empty();
        var b_empty = property_condition_b.is_empty();
        if (a_empty && b_empty) return true;
        var a = a_empty || property_condition_a.test(team_state, role_state, role_config, ref random, all_buffs);
        var b = b_empty || property_condition_b.test(team_state, role_state, role_config, ref random, all_buffs);
        return logical_operator_with_pre_condition == logical_operator.or ? a || b : a && b;
    }

    public readonly bool filter_team(int target_team_id, int own_team_id) => team_filter switch
    {
        team_filter.self_team => target_team_id == own_team_id,
        team_filter.other_team => target_team_id != own_team_id,
        _ => true,
    };

    public readonly bool filter_alliance(int target_alliance_id, int own_alliance_id) => alliance_filter switch
    {
        alliance_filter.same_alliance => target_alliance_id == own_alliance_id,
        alliance_filter.other_alliance => target_alliance_id != own_alliance_id,
        _ => true,
    };

    /// <summary>Passes when the mask is 0 or holds every bit of <paramref name="target"/> (0 has none).</summary>
    public readonly bool filter_movetype(move_type target) => move_type_filter == 0 || ((int)target & ~move_type_filter) == 0;

    /// <summary>Passes when the mask is 0 or holds every bit of <paramref name="target"/> (0 has none).</summary>
    public readonly bool filter_target_role_type(role_type target) => role_type_filter == 0 || ((int)target & ~role_type_filter) == 0;

    public readonly bool filter_team_leader(bool is_leader) => !only_team_leader || is_leader;

    public readonly bool filter_team_leader_2(bool is_leader) => !exclude_team_leader || !is_leader;

    public readonly bool filter_invisible(bool invisible) => can_find_invisiable || !invisible;

    public readonly bool filter_died(bool died) => can_find_died || !died;

    /// <summary>
    /// One primary order (shuffle, else distance, else hp), then each enabled re-sort as a full sort of its own:
    /// leaders first, leaders last, buildings first, air first. Unstable: ties under the last key come in any order.
    /// </summary>
    public readonly void do_sort(Span<filter_need_data> list, ref random_generator random)
    {
        if (random_sort) utility.Shuffle(ref random, list);
        else if (distance_sort) list.IntroSort(new compare_distance());
        else if (hp_sort) list.IntroSort(new compare_hp());
        if (team_leader_first) list.IntroSort(new compare_leader());
        if (team_leader_last) list.IntroSort(new compare_leader_inv());
        if (building_first) list.IntroSort(new compare_building());
        if (air_first) list.IntroSort(new compare_air());
    }

    /// <summary>The candidate <see cref="array_Filter"/> takes from a sorted, non-empty list.</summary>
    public readonly filter_need_data get_final_one_result(ReadOnlySpan<filter_need_data> list, ref random_generator random) =>
        list[pick_index(list.Length, ref random)];

    /// <summary>
    /// The index <see cref="array_Filter"/> takes among <paramref name="n"/> ≥ 1 sorted candidates. A single
    /// candidate is taken by every rule without a draw: the thirds formulas would point past it.
    /// </summary>
    public readonly int pick_index(int n, ref random_generator random)
    {
        if (n <= 1) return 0;
        // Single precision on purpose: for very large lists it may round differently from integer division.
        var a = (int)math.floor((n - 1) / 3f);
        var b = (int)math.floor(2f * (n - 1) / 3f);
        return array_Filter switch
        {
            array_filter.last => n - 1,
            array_filter.random => uniform(ref random, 0, n),
            array_filter.mid => (n - 1) / 2,
            array_filter.random_mid => b + 1 > a + 1 ? uniform(ref random, a + 1, b + 1) : a + 1,
            array_filter.random_front => uniform(ref random, 0, a + 1),
            array_filter.random_rear => uniform(ref random, b + 1, n),
            _ => 0,
        };
    }

    private static int uniform(ref random_generator random, int lo, int hi) => (int)random.next_uint((uint)lo, (uint)hi);

    /// <summary>Sorts, then the one pick; an all-zero record for an empty list.</summary>
    public readonly filter_need_data get_result(Span<filter_need_data> list, ref random_generator random)
    {
        do_sort(list, ref random);
        return list.IsEmpty ? default : get_final_one_result(list, ref random);
    }

    /// <summary>Sorts, then appends to <paramref name="results"/> every entity for <c>all</c>, else the one picked.</summary>
    public readonly void get_results(Span<filter_need_data> list, ref random_generator random, NativeList<Entity> results)
    {
        do_sort(list, ref random);
        if (list.IsEmpty) return;
        if (array_Filter == array_filter.all)
            foreach (ref readonly var c in list) results.Add(c.entity);
        else
            results.Add(get_final_one_result(list, ref random).entity);
    }

    /// <summary>Sorts in place; unless the rule is <c>all</c> or the list is empty, shrinks it to the one pick.</summary>
    public readonly void filting_selector_need_datas(NativeList<filter_need_data> list, ref random_generator random)
    {
        var span = list.AsSpan();
        do_sort(span, ref random);
        if (array_Filter == array_filter.all || span.IsEmpty) return;
        var pick = get_final_one_result(span, ref random);
        list.Resize(1);
        list[0] = pick;
    }

    public readonly struct compare_distance : IComparer<filter_need_data>
    {
        public int Compare(filter_need_data x, filter_need_data y) => x.distance.CompareTo(y.distance);
    }

    public readonly struct compare_hp : IComparer<filter_need_data>
    {
        public int Compare(filter_need_data x, filter_need_data y) => x.hp.CompareTo(y.hp);
    }

    /// <summary>Leaders before others.</summary>
    public readonly struct compare_leader : IComparer<filter_need_data>
    {
        public int Compare(filter_need_data x, filter_need_data y) => y.is_leader.CompareTo(x.is_leader);
    }

    /// <summary>Others before leaders.</summary>
    public readonly struct compare_leader_inv : IComparer<filter_need_data>
    {
        public int Compare(filter_need_data x, filter_need_data y) => x.is_leader.CompareTo(y.is_leader);
    }

    /// <summary>Buildings before others.</summary>
    public readonly struct compare_building : IComparer<filter_need_data>
    {
        public int Compare(filter_need_data x, filter_need_data y) => y.is_building.CompareTo(x.is_building);
    }

    /// <summary>Highest move type first: air (2) before ground (1).</summary>
    public readonly struct compare_air : IComparer<filter_need_data>
    {
        public int Compare(filter_need_data x, filter_need_data y) => y.move_type.CompareTo(x.move_type);
    }
}
