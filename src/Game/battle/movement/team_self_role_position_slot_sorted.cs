using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// One formation slot of a team entity, one per member; the buffer length is the team's slot count. Added empty by
/// the team template's conversion; the formation systems append, sort and lay the entries out.
/// </summary>
[InternalBufferCapacity(16)]
public struct team_self_role_position_slot_sorted : IBufferElementData
{
    /// <summary>True for the slot of the team's commander.</summary>
    public bool is_leader;
    public int role_id;
    public Entity role_e;
    /// <summary>The member's slot offset in team space (x to the team's right, z forward).</summary>
    public float3 relative_position_from_team;
    public int role_in_team_row_index;
    public int sort_type;
    public int unique_id;
    public long deterministic_sort_value;
}
