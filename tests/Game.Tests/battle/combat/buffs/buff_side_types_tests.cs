/*
 * Checks data types that work beside the buff pass: the comparers that order queued team and
 * energy changes, the equality of buff effects, and what the energy system does to a stored energy
 * change. The ordering tests sort the same items from different starting orders and compare the
 * results. The last test steps a small world that is given only the energy system and reads the
 * component back.
 */
using Engine.Core.Collections;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.Tests.battle.lifecycle;
using Game.Tests.core;

namespace Game.Tests.battle.combat.buffs;

[Collection(GameFlowCollection.Name)]
public sealed class buff_side_types_tests
{
    [Fact]
    public void Team_and_energy_changes_sort_by_source_unique_id_ascending()
    {
        // The negative id pins a signed comparison: read as unsigned, -2 would sort last.
        var teams = new[] { 5, -2, 9, 0 }.Select(id => new buff_update_system.modify_team_data { source_unique_id = id }).ToArray();
        Array.Sort(teams, new buff_update_system.compare_team());
        Assert.Equal([-2, 0, 5, 9], teams.Select(t => t.source_unique_id));

        var roles = new[] { 5, -2, 9, 0 }.Select(id => new change_role_energy_data { source_unique_id = id }).ToArray();
        Array.Sort(roles, new change_energy_system.compare_role());
        Assert.Equal([-2, 0, 5, 9], roles.Select(r => r.source_unique_id));
    }

    [Fact]
    public void Changes_of_one_source_come_out_in_one_order_whatever_order_they_were_queued_in()
    {
        // Workers queue a step's changes in any order; equal source ids are common (one unit hitting often).
        var team_a = new Entity(3, 1);
        var team_b = new Entity(4, 1);
        // Two of the team_a entries differ only in modify_value and two only in property_target,
        // so the comparer has to look past the source id to tell them apart. Source 0 is queued
        // last and must still come out first.
        buff_update_system.modify_team_data[] teams =
        [
            new() { source_unique_id = 1, target = team_b, property_target = property_enum.team_token_1, modify_value = 2 },
            new() { source_unique_id = 1, target = team_a, property_target = property_enum.team_token_1, modify_value = 5 },
            new() { source_unique_id = 1, target = team_a, property_target = property_enum.team_token_1, modify_value = -1 },
            new() { source_unique_id = 1, target = team_a, property_target = property_enum.hp, modify_value = 5 },
            new() { source_unique_id = 0, target = team_b, property_target = property_enum.hp, modify_value = 9 },
        ];
        // The entries with energy 4 and 3 are otherwise equal, so energy itself must break that
        // tie.
        change_role_energy_data[] roles =
        [
            new() { source_unique_id = 2, entity = team_b, energy = 1 },
            new() { source_unique_id = 2, entity = team_a, energy = 4 },
            new() { source_unique_id = 2, entity = team_a, energy = 3 },
        ];

        Assert.Equal(sorted(teams, new buff_update_system.compare_team()), sorted([.. teams.Reverse()], new buff_update_system.compare_team()));
        Assert.Equal(sorted(roles, new change_energy_system.compare_role()), sorted([.. roles.Reverse()], new change_energy_system.compare_role()));
        Assert.Equal(0, sorted(teams, new buff_update_system.compare_team())[0].source_unique_id);
    }

    private static T[] sorted<T, TComparer>(T[] items, TComparer comparer) where TComparer : IComparer<T>
    {
        // Sorting in place would reorder the caller's array, and the reversed input would then be
        // built from sorted items instead of the queued order.
        var copy = items.ToArray();
        copy.AsSpan().IntroSort(comparer);
        return copy;
    }

    [Fact]
    public void Buff_effects_are_equal_by_name_alone()
    {
        // Only this one has a transform set, so a comparison that looked at it would tell a and b
        // apart.
        var a = new buff_vfx_raw_data { buff_vfx_name = 3, buff_vfx_ltw = new LocalToWorld { Value = Engine.Core.Mathematics.float4x4.identity } };
        var b = new buff_vfx_raw_data { buff_vfx_name = 3 };
        var c = new buff_vfx_raw_data { buff_vfx_name = 4 };
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a != c);
    }

    private sealed class energy_world() : lifecycle_world("energy", 1f / 60f, [typeof(change_energy_system)]);

    [Fact]
    public void Energy_changes_are_left_as_they_are()
    {
        using var w = new energy_world();
        var change = new change_role_energy_data { entity = w.EM.CreateEntity(), energy = 7, source_unique_id = 2 };
        var e = w.EM.CreateEntity();
        w.EM.AddComponent(e, change);

        w.Step(2);

        // Without the system in the world, an unchanged component would prove nothing.
        Assert.NotNull(w.World.GetExistingSystem<change_energy_system>());
        Assert.Equal(change, w.EM.GetComponent<change_role_energy_data>(e));
    }
}
