/*
 * Carries a battle from start to exit and on into the next level. start_battle marks it as running
 * and raises start_battle_event; story_mode_game_over reports the result, sets the progress by end
 * type and shows the end screen, whose callback calls exit_battle to tear the level down and enter
 * a map again. Progress and mode live both in battle_state and in the world's singleton, and
 * set_battle_state keeps the two in step.
 */
using Engine.Core.Flows;
using Engine.Core.Logging;
using Game.core.localisation;
using Game.meta;
using Game.modes.story;
using Game.presentation;

namespace Game.core;

public enum local_game_result
{
    win = 0,
    lose = 1,
    draw = 2,
}

public enum step_end_type
{
    failed = 0,
    task_end = 1,
    final_end = 2,
}

// Starting, ending and leaving battles.
public sealed partial class Game_Mgr
{
    public void start_battle(battle_mode mode)
    {
        camera_target_mono.Instance?.battle_hover(0);
        var configs = configs_mgr.Instance;
        // Without loaded configs this falls back to 1 + 2 = 3 refreshes.
        choose_refresh_count = (configs?.meta_system_config.choose_refresh_count ?? 1) + (configs?.choose_refresh_count_add ?? 2);
        story_lose_revive_count = 1;
        set_battle_state(battle_progress.start, mode);
        Log.Info($"start battle {mode}");
        start_battle_event?.Invoke();
    }

    /// <summary>The only writer of progress and mode; <see cref="battle_mode.none"/> keeps the current mode.</summary>
    public void set_battle_state(battle_progress progress, battle_mode mode = battle_mode.none)
    {
        // Between levels the world (and with it the singleton) is gone: only the manager's copy changes then.
        var em = live_em;
        var live = em?.Exists(battle_state_e) == true;
        // The singleton is read back first, so writing the whole struct below keeps whatever else
        // was changed in it during the battle.
        if (live) battle_state = em!.GetComponent<battle_state>(battle_state_e);
        if (mode != battle_mode.none) battle_state.battle_mode = mode;
        battle_state.battle_progress = progress;
        if (live) em!.SetComponent(battle_state_e, battle_state);
    }

    /// <summary>Leaves the battle and enters the next story map (when asked, clamped to the last) or the same one.</summary>
    public async Task exit_battle(bool next_level = false, int exit_source = 0)
    {
        // Must run before the level is left: entering a level resets battle_state to its default,
        // and the mode would be lost.
        if (battle_state.battle_mode == battle_mode.story) battle_analytics_mgr.level_quit(current_map_index);
        player_data.Instance?.add_exit_battle_count();
        pre_exit_battle_event?.Invoke();
        global_mask_mgr.Instance?.show(1f);
        camera_target_mono.Instance?.main_screen_hover(0);
        await exit_current_level();

        var index = current_map_index;
        if (next_level)
        {
            var maps = configs_mgr.Instance?.map_configs.story_map_chapter_1.Length ?? 1;
            // With 5 maps, index 3 goes to 4 and index 4 stays at 4; the outer Max turns the -1 of
            // an empty map list into 0.
            index = Math.Max(0, Math.Min(current_map_index + 1, maps - 1));
        }
        player_data.Instance?.set_current_choose_map(index);
        await enter_level(index);
        exit_battle_event?.Invoke();
        if (next_level)
            float_tips.show_tip(map_choose_ui_mgr.Instance?.start_battle_ui, LanguageConfig.It.Get(124), 4.5f, float_tip_side.center);
    }

    /// <summary>The story end sequence: analytics, the battle state by end type, then the end screen.</summary>
    public void story_mode_game_over(local_game_result result, step_end_type end_type) =>
        story_mode_game_over_flow(result, end_type).Forget();

    private async Task story_mode_game_over_flow(local_game_result result, step_end_type end_type)
    {
        if (result == local_game_result.win)
        {
            battle_analytics_mgr.level_complete(current_map_index);
            achievement_mgr.level_complete();
        }
        else
        {
            battle_analytics_mgr.level_failed(current_map_index);
            battle_analytics_mgr.wave_failed(current_map_index, gameplay_mgr.Instance?.current_step ?? 0);
        }
        // task_end leaves the progress untouched, so in_battle() stays true behind the end screen;
        // final_end keeps the battle running through its delay, while failed ends it at once.
        switch (end_type)
        {
            case step_end_type.failed:
                set_battle_state(battle_progress.over);
                break;
            case step_end_type.task_end:
                await Flow.Delay(4000);
                break;
            case step_end_type.final_end:
                await Flow.Delay(4000);
                set_battle_state(battle_progress.over);
                break;
        }
        game_over_ui.Instance?.show(result, () =>
        {
            var profile = player_data.Instance;
            // The flag is read as the argument before the next line clears it, so one unlock
            // advances one map; without a profile the same map is entered again.
            exit_battle(next_level: profile?.new_level_unlocked_yet ?? false).Forget();
            if (profile is not null) profile.new_level_unlocked_yet = false;
        }, end_type);
    }
}
