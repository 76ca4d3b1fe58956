using Engine.Core.Collections;
using Engine.Core.Mathematics;
using Game.core;

namespace Game.battle.movement;

// The four formation shapes as pure functions over a team's sorted entries. Offsets are in team space (x right,
// z forward, y 0), computed in single precision as the slots must come out the same on every machine.
public sealed partial class role_position_in_team_allocation_system
{
    public const float radius_offset = 1.5f;
    public const int role_count_min = 10;

    /// <summary>The formation radius R of <paramref name="count"/> members; small teams are laid out as if they had ten.</summary>
    public static float shape_radius(int count) => radius_offset * MathF.Sqrt(Math.Max(count, role_count_min));

    /// <summary>
    /// Lays <paramref name="entries"/> out as <paramref name="shape"/> with radius <paramref name="radius"/> and returns
    /// the formation's depth; an unknown shape writes nothing and returns NaN. The circle sorts its points in
    /// <paramref name="circle_points"/>, which must hold one point per entry.
    /// </summary>
    public static float lay_out(team_shape shape, Span<team_self_role_position_slot_sorted> entries, float radius, Span<float2> circle_points)
    {
        if (entries.IsEmpty) return 0f;
        return shape switch
        {
            team_shape.rectangle => rectangle(entries, radius),
            team_shape.triangle => triangle(entries, radius),
            team_shape.reverse_triangle => reverse_triangle(entries, radius),
            team_shape.circle => circle(entries, radius, circle_points[..entries.Length]),
            _ => float.NaN,
        };
    }

    /// <summary>Rows of ⌈s⌉ from the front back, each filled from the centre outward, alternating sides.</summary>
    public static float rectangle(Span<team_self_role_position_slot_sorted> entries, float radius)
    {
        var s = MathF.Sqrt(Math.Max(entries.Length, role_count_min));
        var d = 2f * radius / 1.4142135f / s;
        var columns = (int)MathF.Ceiling(s);
        var half = columns % 2 == 1 ? 0f : d / 2f;
        for (var j = 0; j < entries.Length; j++)
        {
            var row = j / columns;
            var column = j % columns;
            var side = column == 0 ? 0f : d * ((column + 1) / 2);
            var x = (j % 2 == 1 ? side : -side) - half;
            entries[j].relative_position_from_team = new float3(x, 0, -row * d);
            entries[j].role_in_team_row_index = row;
        }
        var rows = (entries.Length + columns - 1) / columns;
        var height = (rows - 1) * d;
        shift_z(entries, height / 2f);
        return height;
    }

    /// <summary>One member in front, each row behind one wider.</summary>
    public static float triangle(Span<team_self_role_position_slot_sorted> entries, float radius)
    {
        var depth = radius * 3f / 1.732f * 1.732f * 0.5f;
        var k = triangle_rows(entries.Length);
        var gap = depth / k;
        var spacing = 2f * gap / 1.732f;
        var j = 0;
        for (var f = 1; j < entries.Length; f++)
        for (var m = 0; m < f && j < entries.Length; m++, j++)
            entries[j].relative_position_from_team = new float3(-(f - 1) * spacing / 2f + m * spacing, 0, -gap * f);
        var height = gap * k;
        shift_z(entries, height / 2f);
        return height;
    }

    /// <summary>The widest row in front, each row behind one narrower; rows fill from the centre outward.</summary>
    public static float reverse_triangle(Span<team_self_role_position_slot_sorted> entries, float radius)
    {
        var depth = radius * 3f / 1.732f * 1.732f * 0.5f;
        var k = triangle_rows(entries.Length);
        var gap = depth / (k - 1);
        var spacing = 2f * gap / 1.732f;
        var j = 0;
        var rows = 0;
        for (var q = 0; j < entries.Length; q++, rows++)
        {
            var width = k - q;
            var half = width % 2 == 1 ? 0f : spacing / 2f;
            for (var m = 0; m < width && j < entries.Length; m++, j++)
            {
                var step = (m + 1) / 2;
                var t = m % 2 == 1 ? -step : step;
                entries[j].relative_position_from_team = new float3(half + spacing * t, 0, gap * q);
            }
        }
        var height = gap * rows;
        foreach (ref var entry in entries)
        {
            var p = entry.relative_position_from_team;
            entry.relative_position_from_team = new float3(-p.x, 0, height / 2f - p.z);
        }
        return height;
    }

    /// <summary>A spiral from the outside in, its points taken to hundredths and handed out front to back.</summary>
    public static float circle(Span<team_self_role_position_slot_sorted> entries, float radius, Span<float2> points)
    {
        var n = entries.Length;
        var inner = 2f * radius * 0.45f;
        for (var i = 0; i < n; i++)
        {
            var theta = i * 3.8830085f + 1.5707964f;
            var r = MathF.Sqrt(inner * inner * MathF.PI / n * (n - i + 5) / MathF.PI);
            points[i] = new float2(
                utility.remove_accuracy_2(r * (float)Math.Cos(theta)),
                utility.remove_accuracy_2(r * (float)Math.Sin(theta)));
        }
        points.IntroSort(new compare_circle_team_pos());
        var ring = radius / 5f;
        for (var j = 0; j < n; j++)
        {
            var p = points[j];
            entries[j].relative_position_from_team = new float3(p.x, 0, p.y);
            entries[j].role_in_team_row_index = (int)MathF.Floor(MathF.Sqrt(p.x * p.x + p.y * p.y) / ring);
        }
        return 2f * radius;
    }

    /// <summary>The fewest rows k of a triangle holding <paramref name="count"/>: k(k + 1)/2 ≥ count.</summary>
    public static int triangle_rows(int count)
    {
        var k = 0;
        while (k * (k + 1) / 2 < count) k++;
        return k;
    }

    private static void shift_z(Span<team_self_role_position_slot_sorted> entries, float dz)
    {
        foreach (ref var entry in entries) entry.relative_position_from_team.z += dz;
    }
}
