using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>
/// The destroy mark: the entity leaves the world through the removal pipeline. The all-zero value is the default mark
/// (no known cause, not silent). An entity carries at most one; a later mark replaces the earlier one.
/// </summary>
public struct destroy_component : IComponentData
{
    /// <summary>Who caused the removal: the killer, the creator of the object that marked it, or the entity itself; null when unknown.</summary>
    public Entity source_creator;
    /// <summary>The team entity of <see cref="source_creator"/>; null when unknown.</summary>
    public Entity source_team;
    /// <summary>Unique id of the creator whose carrier placed the mark; 0 when no carrier placed it. Decides between competing marks.</summary>
    public int source_creator_uniqe_id;
    /// <summary>Silent removal: no creation on destroy, and a linked receiver is removed silently too.</summary>
    public bool system_destroy;
}
