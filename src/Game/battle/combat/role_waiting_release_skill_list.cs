using Engine.Entities;

namespace Game.battle.combat;

/// <summary>One entry of a unit's release queue (head = element 0). A chunk of units holds at most 8 of them.</summary>
[MaximumChunkCapacity(8)]
public struct role_waiting_release_skill_list : IBufferElementData
{
    public int skill_id;
    /// <summary>Index into the unit's skill state buffer.</summary>
    public int skill_index;
    public role_skill_target target;
    /// <summary>Seconds in the queue.</summary>
    public float skill_in_list_timer;
}
