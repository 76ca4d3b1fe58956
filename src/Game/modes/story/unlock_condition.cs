using Game.core.localisation;
using Game.meta;

namespace Game.modes.story;

/// <summary>When something may be chosen: for now the player's level.</summary>
public sealed class unlock_condition
{
    public int unlock_player_level;

    /// <summary>True when the player's level reaches <see cref="unlock_player_level"/>; otherwise text 90 with the level.</summary>
    public bool is_unlocked(out string reason, out int reason_type, string specific_unlock_item)
    {
        var level = player_data.Instance?.player_1_level.Value ?? 1;
        if (level >= unlock_player_level)
        {
            reason = "";
            reason_type = 0;
            return true;
        }
        reason = LanguageConfig.It.Format(90, unlock_player_level);
        reason_type = 1;
        return false;
    }
}
