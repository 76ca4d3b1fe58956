using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// One formation entry of a team entity, one per member. Added empty by the team template's conversion; the slot
/// system appends and removes entries, the layout sorts them and writes their offsets.
/// </summary>
[InternalBufferCapacity(16)]
public struct team_self_role_position_slot_sorted : IBufferElementData
{
    /// <summary>Sort key of a team's commander: after every member, whatever their order.</summary>
    public const long leader_sort_value = long.MaxValue;

    /// <summary>How far apart two formation orders keep their members' keys (entity indices stay below it).</summary>
    public const long order_stride = 10_000_000_000L;

    /// <summary>True for the entry of the team's commander.</summary>
    public bool is_leader;
    public int role_id;
    public Entity role_e;
    /// <summary>The member's slot offset in team space (x to the team's right, z forward).</summary>
    public float3 relative_position_from_team;
    /// <summary>Row or ring of the slot; only the rectangle and the circle write it.</summary>
    public int role_in_team_row_index;
    public int sort_type;
    public int unique_id;
    public long deterministic_sort_value;

    /// <summary>Members sort by order first, then by entity index, so the same army always takes the same slots.</summary>
    public static long get_deterministic_sort_value(int deterministic_id, int type_order) =>
        unchecked(type_order * order_stride + deterministic_id);
}

/// <summary>Formation entries by sort key, ascending.</summary>
public readonly struct compare_team_role_deterministic_sort_value : IComparer<team_self_role_position_slot_sorted>
{
    public int Compare(team_self_role_position_slot_sorted x, team_self_role_position_slot_sorted y) =>
        x.deterministic_sort_value.CompareTo(y.deterministic_sort_value);
}

/// <summary>Circle points by their second component (z), largest first.</summary>
public readonly struct compare_circle_team_pos : IComparer<float2>
{
    public int Compare(float2 x, float2 y) => y.y.CompareTo(x.y);
}
