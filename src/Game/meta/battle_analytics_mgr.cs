using Engine.Core.Logging;

namespace Game.meta;

/// <summary>Battle analytics events. Until the analytics service is connected each event is written to the log.</summary>
public static class battle_analytics_mgr
{
    /// <summary>The most recent events (at most <see cref="recorded_capacity"/>), newest last.</summary>
    public static readonly List<(string Name, IReadOnlyDictionary<string, int> Parameters)> recorded = [];

    public const int recorded_capacity = 256;

    public static void level_quit(int level) => record("level_quit", ("level", level));
    public static void level_complete(int level) => record("level_complete", ("level", level));
    public static void level_failed(int level) => record("level_failed", ("level", level));
    public static void wave_failed(int level, int wave) => record("wave_failed", ("level", level), ("wave", wave));

    /// <summary>A tracked button or choice; recorded as "button_click_" and its name, as the other button events are.</summary>
    public static void button_click(string button_name) => record("button_click_" + button_name);

    /// <summary>The frame-rate monitor's summary of one window.</summary>
    public static void record_fps_data(int average_fps, int max_fps, int min_fps, int average_fps_90) =>
        record("record_fps_data", ("average_fps", average_fps), ("max_fps", max_fps), ("min_fps", min_fps), ("average_fps_90", average_fps_90));

    public static void record(string name, params (string Key, int Value)[] parameters)
    {
        var values = parameters.ToDictionary(p => p.Key, p => p.Value);
        lock (recorded)
        {
            if (recorded.Count == recorded_capacity) recorded.RemoveAt(0);
            recorded.Add((name, values));
        }
        Log.Info($"analytics {name} {string.Join(' ', parameters.Select(p => $"{p.Key}={p.Value}"))}");
    }
}
