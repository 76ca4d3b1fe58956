namespace Game.battle.combat;

/// <summary>Which teams an effect may reach, seen from the acting entity's own team.</summary>
public enum team_filter
{
    none = 0,
    self_team = 1,
    other_team = 2,
}
