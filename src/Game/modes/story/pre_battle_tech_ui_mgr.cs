using Engine.Scenes;
using Game.core;
using Game.meta;

namespace Game.modes.story;

/// <summary>The pre-battle setup popup; entering the story mode from it starts the battle.</summary>
public sealed class pre_battle_tech_ui_mgr : SingletonBehaviour<pre_battle_tech_ui_mgr>
{
    /// <summary>The commander chosen in the popup's chooser.</summary>
    public commander_config? chosen_commander;

    public commander_config? story_commander { get; private set; }
    public bool visible { get; private set; }

    /// <summary>Takes <paramref name="specific"/> (or the chosen commander), hides the popup and starts the story battle.</summary>
    public void enter_story_mode(commander_config? specific)
    {
        story_commander = specific ?? chosen_commander;
        visible = false;
        Game_Mgr.Instance!.start_battle(battle_mode.story);
        battle_analytics_mgr.record("level_start", ("level", player_data.Instance?.current_choose_map ?? 0));
        battle_analytics_mgr.record("button_click_enter_battle");
    }
}
