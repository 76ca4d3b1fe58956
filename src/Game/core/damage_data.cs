namespace Game.core;

/// <summary>Whether the hit that made a damage record was critical.</summary>
public enum damage_crit_type
{
    normal = 0,
    crit = 1,
}

/// <summary>
/// The damage an entity carries: every created object holds one in its shared state, buffs and pre-reactions copy
/// one when they are made, and the damage chain reads it.
/// </summary>
public struct damage_data
{
    public damage_crit_type damage_value_type;
    public double damage_value;
    /// <summary>Extra ratio against heroes, taken from the dealing unit.</summary>
    public double damage_to_hero_ratio_offset;

    public damage_data(int value, damage_crit_type type, double damage_to_hero_ratio_offset)
    {
        damage_value_type = type;
        damage_value = value;
        this.damage_to_hero_ratio_offset = damage_to_hero_ratio_offset;
    }
}
