using Engine.Entities;
using Engine.Scenes.Content.Validation;

namespace Game.battle.combat;

/// <summary>State of a unit's target search: pacing, a search radius that widens while nothing is found, the last result.</summary>
public struct search_ratio : IComponentData
{
    /// <summary>When above 0, at most 16 candidate hits are examined; an authored 0 becomes 16.</summary>
    public int max_search_result_count;
    /// <summary>Radius factor after a successful search; an authored 0 becomes 0.2.</summary>
    [ContentRange(Min = 0, Fallback = 0, Note = "0 starts at 0.2")]
    public float init_ratio;
    public float current_ratio;
    /// <summary>Seconds between two searches.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float search_interval;
    public float search_interval_timer;
    public int last_skill_id;
    public role_skill_target last_target;

    public void clear()
    {
        last_target.clear();
        last_skill_id = 0;
    }
}
