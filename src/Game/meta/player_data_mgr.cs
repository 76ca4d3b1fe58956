/*
 * Moves old preferences into the save store before creating the profile on it, and publishes the
 * profile through player_data.Instance only after the clamp and session count.
 */
using Engine.Core.Logging;
using Engine.Core.Storage;
using Engine.Scenes;
using Engine.Services.Storage;
using Game.core;

namespace Game.meta;

/// <summary>Loads the profile at start-up, after the game manager and the table registry.</summary>
[ExecutionOrder(-1000)]
public sealed class player_data_mgr : SingletonBehaviour<player_data_mgr>
{
    protected override void Awake()
    {
        var store = SaveStore.Default;
        profile_migration.move_from_preferences(Preferences.Default, store);
        var data = new player_data(store);
        // The limit is the chapter's map count, so without a configs_mgr instance the clamp is
        // skipped.
        if (configs_mgr.Instance is { } configs) data.clamp_current_choose_map(configs.map_configs.story_map_chapter_1.Length);
        data.count_session();
        player_data.Instance = data;
        Log.Info($"player_data_mgr init: session {data.session_count}");
    }
}
