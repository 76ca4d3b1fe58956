namespace Game.battle.lifecycle;

/// <summary>Which entities become the targets of created objects.</summary>
public enum created_targets_type
{
    /// <summary>The target list the caller passed.</summary>
    targets = 0,
    /// <summary>The creator itself.</summary>
    this_entity = 1,
    /// <summary>The root of the creation chain.</summary>
    source_creator = 2,
    /// <summary>The direct creator recorded in the creator's shared state.</summary>
    source_entity = 3,
    /// <summary>The component source the caller passed.</summary>
    component_source = 4,
}
