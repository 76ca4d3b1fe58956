/*
 * Settles the survivor battle's commander, then starts the battle and records the click.
 */
using Engine.Scenes;
using Game.core;
using Game.meta;

namespace Game.modes.arena;

/// <summary>The popup that enters the survivor mode.</summary>
public sealed class enter_survivor_mode_popup : SingletonBehaviour<enter_survivor_mode_popup>
{
    public commander_config? chosen_commander;

    public commander_config? survivor_commander { get; private set; }

    public void enter_survivor_mode(commander_config? specific)
    {
        // Assigned before start_battle, so code run by that call can read it; null when both are
        // null.
        survivor_commander = specific ?? chosen_commander;
        Game_Mgr.Instance!.start_battle(battle_mode.survivor);
        battle_analytics_mgr.record("button_click_enter_survivor");
    }
}
