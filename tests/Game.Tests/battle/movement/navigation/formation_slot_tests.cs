/*
 * Follows members as they join, leave and get their places in team formations, using a small world
 * that is advanced one step at a time. Each test creates teams and members, calls Step, then
 * compares the team's sorted list with the slot stored on each unit. Changes made between steps,
 * such as adding a command or destroying a unit, only show in the lists after the next Step or
 * system update. The list entry and the unit's own slot are separate copies of the same offset,
 * and several tests check that they agree.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.lifecycle;
using Game.battle.movement;

namespace Game.Tests.battle.movement.navigation;

public sealed class formation_slot_tests
{
    [Fact]
    public void New_members_join_sorted_by_order_then_index_with_the_leader_last_and_get_slots_in_the_same_step()
    {
        using var w = new formation_world();
        var team = w.FormationTeam();
        var leader = w.Member(team, leader: true);
        // Created before the two ordinary members but given a higher order, so its place after
        // them shows that order outranks entity index. The leader, created first of all, comes
        // last through its special sort value.
        var late = w.Member(team, order: 1);
        var first = w.Member(team);
        var second = w.Member(team);

        w.Step();

        Assert.Equal([first, second, late, leader], w.Members(team));
        Assert.Equal(team_self_role_position_slot_sorted.leader_sort_value, w.List(team)[3].deterministic_sort_value);
        Assert.Equal(4, w.EM.GetComponent<team_shape_component>(team).role_count_last_frame);
        // A team of four is laid out as if it had ten: its first row holds four.
        Assert.Equal(new float3(-1.0607f, 0, 0), w.Slot(first) with { x = MathF.Round(w.Slot(first).x, 4), z = 0 });
        // This tag is the sign that a unit has been taken into a list; the tests below use its
        // absence to show that a unit never joined or has left.
        Assert.All(w.Members(team), m => Assert.True(w.EM.HasComponent<put_role_in_team_slot_system.initialized>(m)));
        Assert.Equal(4.7434f, w.EM.GetComponent<team_state_component>(team).self_roles_shape_radius, 1e-3f);
    }

    [Fact]
    public void Members_leave_when_marked_for_removal_or_asked_and_lose_their_membership()
    {
        using var w = new formation_world();
        var team = w.FormationTeam();
        var other = w.FormationTeam(new float3(50, 0, 0));
        var units = Enumerable.Range(0, 5).Select(_ => w.Member(team)).ToArray();
        w.Step();

        // Three ways out in one step: marked for destruction, asked to leave its own team, and
        // asked to leave a team it is not in.
        w.EM.AddComponent(units[0], new destroy_component());
        w.EM.AddComponent(units[1], new remove_role_in_team_cmd { old_team_e = team });
        w.EM.AddComponent(units[2], new remove_role_in_team_cmd { old_team_e = other });
        w.Step();

        // The third unit is gone from this list too, although its command named the other team.
        Assert.Equal([units[3], units[4]], w.Members(team));
        foreach (var gone in units[..2])
        {
            Assert.False(w.EM.HasComponent<role_in_team_position>(gone));
            Assert.False(w.EM.HasComponent<put_role_in_team_slot_system.initialized>(gone));
            Assert.False(w.EM.HasComponent<remove_role_in_team_cmd>(gone));
        }
        // Asked to leave a team whose list never held it: it has left its formation all the same, and is not asked again.
        Assert.False(w.EM.HasComponent<role_in_team_position>(units[2]));
        Assert.False(w.EM.HasComponent<remove_role_in_team_cmd>(units[2]));
    }

    [Fact]
    public void Removing_the_first_of_five_moves_the_last_into_its_place_before_the_layout_sorts_again()
    {
        using var w = new formation_world();
        var team = w.FormationTeam();
        var units = Enumerable.Range(0, 5).Select(_ => w.Member(team)).ToArray();
        w.Step();
        var slots = units.Select(w.Slot).ToArray();

        w.EM.AddComponent(units[0], new destroy_component());
        // Runs only the joining and leaving system, so the list can be seen before the layout
        // sorts it.
        w.World.GetExistingSystem<put_role_in_team_slot_system>()!.Update();

        // Removal fills the gap with the last entry instead of shifting the rest, so the order is
        // broken until the next sort.
        Assert.Equal(units[4], w.List(team)[0].role_e);
        w.Step();
        // Sorted again and laid out for four: the survivors keep their order and take the first row's slots.
        Assert.Equal(units[1..], w.Members(team));
        // Only x is compared with the old slots. Five members took two rows and four take one,
        // which moves the row to z = 0, but teams below ten share one radius and so keep the same
        // columns.
        Assert.Equal(slots[..4].Select(s => s.x), units[1..].Select(u => w.Slot(u).x));
        Assert.All(units[1..], u => Assert.Equal(0f, w.Slot(u).z));
    }

    [Fact]
    public void A_unit_created_marked_never_joins_and_one_asked_to_leave_before_its_first_step_joins_then_leaves()
    {
        using var w = new formation_world();
        var team = w.FormationTeam();
        var marked = w.Member(team);
        // The mark is there before the first step, so this unit is never listed. The other unit's
        // request does not stop it from joining and takes effect one step later.
        w.EM.AddComponent(marked, new destroy_component());
        var leaving = w.Member(team);
        w.EM.AddComponent(leaving, new remove_role_in_team_cmd { old_team_e = team });

        w.Step();
        Assert.Equal([leaving], w.Members(team));
        w.Step();
        Assert.Empty(w.Members(team));
        Assert.False(w.EM.HasComponent<put_role_in_team_slot_system.initialized>(marked));
    }

    [Fact]
    public void A_team_without_formation_records_takes_no_members_and_says_so_once()
    {
        // Attached before the world is made, so that no warning is missed. Two members over three
        // steps must still produce a single message.
        using var log = MemoryLogSink.Attach();
        using var w = new formation_world();
        var plain = w.FormationTeam(records: false);
        var units = new[] { w.Member(plain), w.Member(plain) };

        w.Step(3);

        Assert.All(units, u => Assert.False(w.EM.HasComponent<put_role_in_team_slot_system.initialized>(u)));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("has no formation list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_member_destroyed_without_leaving_is_dropped_from_its_list_instead_of_written_through()
    {
        using var w = new formation_world();
        var team = w.FormationTeam();
        var units = Enumerable.Range(0, 3).Select(_ => w.Member(team)).ToArray();
        w.Step();

        // Destroying the entity directly skips the usual leaving, so the list still holds a dead
        // entity when the step begins. The layout must drop that entry and correct the count.
        w.EM.DestroyEntity(units[1]);
        w.Step();

        Assert.Equal([units[0], units[2]], w.Members(team));
        Assert.Equal(2, w.EM.GetComponent<team_shape_component>(team).role_count_last_frame);
    }

    [Fact]
    public void A_shape_change_relays_the_team_out_once_and_a_team_of_one_keeps_its_radius()
    {
        using var w = new formation_world();
        var team = w.FormationTeam();
        var units = Enumerable.Range(0, 10).Select(_ => w.Member(team)).ToArray();
        w.Step();
        var rectangle = w.Slot(units[0]);

        // Written in place and without setting the changed flag: a different shape is enough to
        // cause a new layout.
        w.EM.GetComponentRef<team_shape_component>(team).shape = team_shape.circle;
        w.Step();
        Assert.Equal(new float3(0, 0, 5.23f), w.Slot(units[0]));
        Assert.NotEqual(rectangle, w.Slot(units[0]));
        // Nothing changed since: a slot moved by hand stays where it was put.
        w.EM.SetComponent(units[0], new role_in_team_position { relative_position_from_team = new float3(9, 9, 9) });
        w.Step();
        Assert.Equal(new float3(9, 9, 9), w.Slot(units[0]));

        foreach (var u in units[1..]) w.EM.AddComponent(u, new destroy_component());
        w.Step();
        var state = w.EM.GetComponent<team_state_component>(team);
        Assert.Equal(float3.zero, w.Slot(units[0]));
        // A lone member stands at the team's centre with a height of 1, and the radius remains the
        // one used for any team of up to ten.
        Assert.Equal((1f, 4.7434f), (state.self_roles_shape_height, MathF.Round(state.self_roles_shape_radius, 4)));
    }

    [Fact]
    public void Many_teams_are_laid_out_in_one_step_and_a_unit_listed_by_two_takes_the_later_teams_slot()
    {
        using var w = new formation_world();
        // Places 32 teams 40 apart and cycles through shape values 0 to 3; the loop below gives
        // them 2 to 33 members each.
        var teams = Enumerable.Range(0, 32).Select(k => w.FormationTeam(new float3(40 * k, 0, 0), shape: (team_shape)(k % 4))).ToArray();
        for (var k = 0; k < teams.Length; k++)
            for (var m = 0; m < k + 2; m++) w.Member(teams[k]);
        w.Step();
        foreach (var team in teams)
            foreach (var entry in w.List(team).AsSpan().ToArray()) Assert.Equal(entry.relative_position_from_team, w.Slot(entry.role_e));

        // A unit that the first and the last team both list: written by both, the later one's slot is the one it keeps.
        var twice = w.Members(teams[0])[0];
        // Copies the list entry only, so the unit is now listed twice without having joined the
        // last team. Both teams are then flagged as changed, because the test needs both to write
        // the slot in the same step.
        w.List(teams[^1]).Add(w.List(teams[0])[0]);
        w.EM.GetComponentRef<team_shape_component>(teams[^1]).changed = true;
        w.EM.GetComponentRef<team_shape_component>(teams[0]).changed = true;
        w.Step();
        // Both lists are read again after the step, since the layout has written new offsets into
        // them.
        var later = w.List(teams[^1]).AsSpan().ToArray().Single(e => e.role_e == twice).relative_position_from_team;
        var earlier = w.List(teams[0]).AsSpan().ToArray().Single(e => e.role_e == twice).relative_position_from_team;
        // If the two offsets were equal, the final check could not tell which team had written
        // last.
        Assert.NotEqual(earlier, later);
        Assert.Equal(later, w.Slot(twice));
    }
}
