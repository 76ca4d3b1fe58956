using Engine.Core.Logging;
using Engine.Core.Storage;
using Engine.Scenes;
using Game.core;

namespace Game.meta;

/// <summary>Loads the profile at start-up, after the game manager and the table registry.</summary>
[ExecutionOrder(-1000)]
public sealed class player_data_mgr : SingletonBehaviour<player_data_mgr>
{
    protected override void Awake()
    {
        var data = new player_data(Preferences.Default);
        if (configs_mgr.Instance is { } configs) data.clamp_current_choose_map(configs.map_configs.story_map_chapter_1.Length);
        data.count_session();
        player_data.Instance = data;
        Log.Info($"player_data_mgr init: session {data.session_count}");
    }
}
