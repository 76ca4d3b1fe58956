/*
 * Checks the arithmetic that places team members in a formation, with plain arrays and no entity
 * world. The lay_out helper derives the radius from the member count, has the system write offsets
 * into the list, and returns the formation's height. Tests then compare the offsets, row indices
 * and height with worked numbers, where positive z is the front. The last tests cover the two sort
 * orders the layout relies on: members by key and circle points by forward distance.
 */
using Engine.Core.Mathematics;
using Game.battle.movement;

namespace Game.Tests.battle.movement.navigation;

public sealed class formation_layout_tests
{
    private const float tolerance = 1e-3f;

    /// <summary>
    /// Blank entries are enough, since these tests depend only on how many there are.
    /// </summary>
    private static team_self_role_position_slot_sorted[] entries(int n) => new team_self_role_position_slot_sorted[n];

    /// <summary>
    /// The last argument is working space with one point per member. Results are read from the same
    /// array that was passed in.
    /// </summary>
    private static float lay_out(team_shape shape, team_self_role_position_slot_sorted[] list) =>
        role_position_in_team_allocation_system.lay_out(shape, list, role_position_in_team_allocation_system.shape_radius(list.Length), new float2[list.Length]);

    /// <summary>
    /// Expected values are flat pairs: entry i has its x at 2 * i and its z at 2 * i + 1. The
    /// height y must be exactly zero.
    /// </summary>
    private static void assert_offsets(team_self_role_position_slot_sorted[] list, float[] xz)
    {
        Assert.Equal(xz.Length / 2, list.Length);
        for (var i = 0; i < list.Length; i++)
        {
            var p = list[i].relative_position_from_team;
            Assert.True(MathF.Abs(p.x - xz[2 * i]) < tolerance && MathF.Abs(p.z - xz[2 * i + 1]) < tolerance && p.y == 0,
                $"entry {i}: ({p.x}, {p.z}) where ({xz[2 * i]}, {xz[2 * i + 1]}) was expected");
        }
    }

    /// <summary>
    /// The values fit 1.5 * sqrt(n) with n never below 10: 1.5 * sqrt(10) = 4.7434, 1.5 * sqrt(40)
    /// = 9.4868 and 1.5 * sqrt(100) = 15.
    /// </summary>
    [Theory]
    [InlineData(1, 4.7434f)]
    [InlineData(10, 4.7434f)]
    [InlineData(40, 9.4868f)]
    [InlineData(100, 15f)]
    public void Small_teams_take_the_radius_of_ten(int members, float radius) =>
        Assert.Equal(radius, role_position_in_team_allocation_system.shape_radius(members), tolerance);

    [Fact]
    public void A_rectangle_of_ten_fills_four_columns_from_the_centre_out_and_is_centred_front_to_back()
    {
        var list = entries(10);
        var height = lay_out(team_shape.rectangle, list);

        assert_offsets(list,
        [
            -1.0607f, 2.1213f, 1.0607f, 2.1213f, -3.182f, 2.1213f, 3.182f, 2.1213f,
            -1.0607f, 0f, 1.0607f, 0f, -3.182f, 0f, 3.182f, 0f,
            -1.0607f, -2.1213f, 1.0607f, -2.1213f,
        ]);
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 2, 2], list.Select(e => e.role_in_team_row_index));
        // The distance from the front row to the back row: 2.1213 - (-2.1213) = 4.2426, two gaps
        // for three rows.
        Assert.Equal(4.2426f, height, tolerance);
    }

    [Fact]
    public void A_rectangle_of_seventeen_has_five_unshifted_columns_and_rows_mirror_by_their_first_index()
    {
        // An odd number of columns puts one on the centre line at x = 0, where the four columns of
        // ten members straddle it at 1.0607 to either side.
        var list = entries(17);
        lay_out(team_shape.rectangle, list);

        // Row 0 starts at an even index, row 1 at an odd one, so they fill opposite sides first.
        Assert.Equal([0f, 2.1213f, -2.1213f, 4.2426f, -4.2426f], list[..5].Select(e => MathF.Round(e.relative_position_from_team.x, 4)));
        Assert.Equal([0f, -2.1213f, 2.1213f, -4.2426f, 4.2426f], list[5..10].Select(e => MathF.Round(e.relative_position_from_team.x, 4)));
    }

    [Fact]
    public void A_triangle_of_six_has_one_two_and_three_members_widening_toward_the_back()
    {
        var list = entries(6);
        var height = lay_out(team_shape.triangle, list);

        // The sideways spacing. Rows lie 2.3717 apart, which is c * sqrt(3) / 2, so neighbours
        // form equilateral triangles.
        const float c = 2.7387f;
        assert_offsets(list, [0f, 1.1859f, -c / 2, -1.1859f, c / 2, -1.1859f, -c, -3.5576f, 0f, -3.5576f, c, -3.5576f]);
        // Counts a full step for each of the three rows, unlike the rectangle, whose height counts
        // only the gaps between rows.
        Assert.Equal(3 * 2.3717f, height, tolerance);
    }

    [Fact]
    public void A_reverse_triangle_of_six_leads_with_its_widest_row()
    {
        var list = entries(6);
        lay_out(team_shape.reverse_triangle, list);

        assert_offsets(list, [0f, 5.3363f, 4.108f, 5.3363f, -4.108f, 5.3363f, -2.054f, 1.7788f, 2.054f, 1.7788f, 0f, -1.7788f]);
    }

    [Fact]
    public void A_circle_of_ten_hands_its_rounded_spiral_points_out_front_to_back()
    {
        var list = entries(10);
        var height = lay_out(team_shape.circle, list);

        // The foremost point lies beyond the radius of 4.7434, yet the height is still given as
        // twice the radius.
        Assert.Equal(new float3(0, 0, 5.23f), list[0].relative_position_from_team);
        Assert.Equal(5, list[0].role_in_team_row_index);
        Assert.Equal(2 * 4.7434f, height, tolerance);
        foreach (var e in list)
        {
            var p = e.relative_position_from_team;
            Assert.Equal(p.x, MathF.Round(p.x, 2), 1e-5f);
            Assert.Equal(p.z, MathF.Round(p.z, 2), 1e-5f);
        }
        // Equal neighbours are allowed, because rounding to two decimals can give two points the
        // same z.
        for (var i = 1; i < list.Length; i++) Assert.True(list[i - 1].relative_position_from_team.z >= list[i].relative_position_from_team.z);
    }

    [Theory]
    [InlineData(team_shape.rectangle)]
    [InlineData(team_shape.triangle)]
    [InlineData(team_shape.reverse_triangle)]
    [InlineData(team_shape.circle)]
    public void Every_member_of_a_large_team_gets_a_slot_of_its_own(team_shape shape)
    {
        // 137 is one more than 1 + 2 + ... + 16 = 136, so a triangle has to start a seventeenth
        // row for a single member.
        var list = entries(137);
        var height = lay_out(shape, list);

        Assert.True(float.IsFinite(height) && height > 0);
        // Two members in the same place, to two decimals, collapse into one set entry and make the
        // count fall short.
        var slots = list.Select(e => (MathF.Round(e.relative_position_from_team.x, 2), MathF.Round(e.relative_position_from_team.z, 2))).ToHashSet();
        Assert.Equal(list.Length, slots.Count);
    }

    [Fact]
    public void An_unknown_shape_or_an_empty_list_lays_nothing_out()
    {
        var list = entries(12);
        // NaN marks a shape that was not laid out and leaves the offsets untouched, while an empty
        // team of a known shape has a height of 0.
        Assert.True(float.IsNaN(lay_out((team_shape)9, list)));
        Assert.All(list, e => Assert.Equal(float3.zero, e.relative_position_from_team));
        Assert.Equal(0f, lay_out(team_shape.triangle, entries(0)));
    }

    /// <summary>
    /// The key is order * 10,000,000,000 + id. The factor is larger than any int, so an index can
    /// never spill into the order; the last case, about 9.0e18, still fits in a long, which ends
    /// near 9.22e18.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5L)]
    [InlineData(5, 1, 10_000_000_005L)]
    [InlineData(int.MaxValue, 0, int.MaxValue)]
    [InlineData(3, 900_000_000, 9_000_000_000_000_000_003L)]
    public void Members_sort_by_order_first_then_by_entity_index(int id, int order, long key) =>
        Assert.Equal(key, team_self_role_position_slot_sorted.get_deterministic_sort_value(id, order));

    [Fact]
    public void Circle_points_sort_by_their_forward_component_largest_first()
    {
        Span<float2> points = [new(1, -2), new(0, 3), new(5, 0)];
        points.Sort(new compare_circle_team_pos());
        Assert.Equal([new float2(0, 3), new float2(5, 0), new float2(1, -2)], points.ToArray());
    }
}
