namespace Game.battle.lifecycle;

/// <summary>Where a created object's start position is taken from.</summary>
public enum use_transform_type
{
    source = 0,
    target = 1,
    /// <summary>The position stays as spawned; no offset applies.</summary>
    none = 2,
    source_creator = 3,
    inherit_start_point = 4,
    inherit_end_point = 5,
}
