namespace Game.battle.combat;

/// <summary>Which alliances an effect may reach, seen from the acting entity's own alliance.</summary>
public enum alliance_filter
{
    none = 0,
    same_alliance = 1,
    other_alliance = 2,
}
