using Engine.Core.Logging;

namespace Game.meta;

/// <summary>Achievements. For now counts story-map completions per map, the progress the map achievements build on.</summary>
public static class achievement_mgr
{
    public static readonly Dictionary<int, int> map_complete_progress = [];

    public static void level_complete()
    {
        var map = player_data.Instance?.current_choose_map ?? 0;
        map_complete_progress[map] = map_complete_progress.GetValueOrDefault(map) + 1;
        Log.Info($"achievement progress: map {map} completed {map_complete_progress[map]} times");
    }
}
