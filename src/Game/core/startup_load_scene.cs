using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Scenes;
using Game.meta;
using Game.modes.arena;
using Game.modes.story;

namespace Game.core;

/// <summary>
/// The boot scene's start-up flow: loads the interface scene, waits until the first map is playable, puts a
/// first-session player straight into a mode and removes the splash objects.
/// </summary>
public sealed class startup_load_scene : SingletonBehaviour<startup_load_scene>
{
    /// <summary>Milliseconds of scaled time before the interface scene loads.</summary>
    public int delay_mm = 1000;

    /// <summary>Names of the boot scene's root objects that make up the splash; they go once the map is entered.</summary>
    public List<string> destroy_on_enter_map = [];

    /// <summary>The boot scene's splash binding: start the flow when the scene starts.</summary>
    public bool enter_on_start = true;

    protected override void Start()
    {
        if (enter_on_start) enter_game();
    }

    public void enter_game() => enter_game_flow().Forget();

    private async Task enter_game_flow()
    {
        await Flow.Delay(delay_mm);
        await SceneRuntime.Main.LoadSceneAdditiveAsync(1);
        await Flow.WaitUntil(first_map_ready);
        await Flow.DelayFrames(2);

        var profile = player_data.Instance;
        if (profile?.is_first_session() == true)
        {
            var first_commander = configs_mgr.Instance?.commander_config_pool.choose_configs.FirstOrDefault();
            switch (UGS.startup_gameplay_mode)
            {
                case "survivor":
                    enter_survivor_mode_popup.Instance?.enter_survivor_mode(first_commander);
                    break;
                case "mainscreen":
                    break;
                default:
                    pre_battle_tech_ui_mgr.Instance?.enter_story_mode(first_commander);
                    await Flow.Delay(500);
                    break;
            }
        }
        foreach (var name in destroy_on_enter_map)
        {
            var splash = SceneObject.Scene?.GetRootObjects().FirstOrDefault(o => o.Name == name);
            if (splash is null) Log.Warning($"splash object '{name}' not found");
            else SceneObject.Destroy(splash, 1f);
        }
    }

    private static bool first_map_ready()
    {
        var maps = configs_mgr.Instance?.map_configs.story_map_chapter_1;
        var index = player_data.Instance?.current_choose_map ?? 0;
        var loaded = maps is not null && index < maps.Length && maps[index]?.config.is_loaded == true;
        return loaded && Game_Mgr.Instance?.get_team_e(1) is { } team && team != Engine.Entities.Entity.Null;
    }
}
