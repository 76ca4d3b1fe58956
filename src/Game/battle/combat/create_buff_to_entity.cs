using Engine.Entities;

namespace Game.battle.combat;

/// <summary>
/// A finished buff on its way to its receiver. <see cref="carrier"/>, <see cref="entry_index"/> and
/// <see cref="target_index"/> name where it came from, so the merge can order buffs of equal id the same way
/// whichever worker made them.
/// </summary>
public struct create_buff_to_entity : IComparable<create_buff_to_entity>
{
    public Entity target;
    public buff_component buff_component;
    public int deterministic_id;
    public Entity carrier;
    public int entry_index;
    public int target_index;

    /// <summary>By the buff's id, then carrier, entry and listed target: no two elements of one step compare equal.</summary>
    public readonly int CompareTo(create_buff_to_entity other)
    {
        var c = buff_component.deterministic_id.CompareTo(other.buff_component.deterministic_id);
        if (c != 0) return c;
        c = carrier.Index.CompareTo(other.carrier.Index);
        if (c != 0) return c;
        c = carrier.Version.CompareTo(other.carrier.Version);
        if (c != 0) return c;
        c = entry_index.CompareTo(other.entry_index);
        return c != 0 ? c : target_index.CompareTo(other.target_index);
    }
}
