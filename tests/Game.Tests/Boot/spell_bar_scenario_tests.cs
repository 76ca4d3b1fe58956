/*
 * Drives the battle screen through scripted input devices and reads the results from the UI
 * managers and the entity world. The first test fires the commander's two spells by mouse, gamepad
 * and key in turn, and each stage relies on the cooldowns the one before left behind. The second
 * follows the energy counter's alpha from a story battle, through its exit, into a rogue battle.
 */
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Input;
using Game.Boot.Scenarios;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.Boot;

/// <summary>
/// The armies scenario in the headless host with the player's commander: its spells get buttons on the battle
/// screen, and the scripted devices fire them as a player would, by pointer, by gamepad and by key.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class spell_bar_scenario_tests
{
    [Fact]
    public void The_commanders_spell_buttons_fire_from_the_pointer_the_gamepad_and_the_keyboard()
    {
        var armies = new armies_scenario(40, seed: 3, with_commanders: true);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings());
        game.Boot();
        _ = armies.run(quit_when_done: false);
        game.FramesUntil(() => armies.watch is not null);
        game.Frame(3);
        var device = (ScriptedInput)game.Loop.Input.Backend;
        var bar = spell_ui_mgr.Instance!;
        Assert.Equal(2, bar.all_active_spell.Count);
        // The order of the bar matters: the jump is first and the summon second, and the gamepad
        // and key stages below depend on it.
        var (jump, summon) = (bar.all_active_spell[0], bar.all_active_spell[1]);
        Assert.IsType<spell_jump>(jump.spell_config);
        Assert.IsType<spell_spawn_prefab>(summon.spell_config);
        var team_1 = Game_Mgr.Instance!.get_team_e(1);
        var team_id = Game_Mgr.EM.GetComponent<team_info>(team_1).team_id;
        // Counted before the click, so that a higher count later shows the summon's units
        // arriving.
        var before = units_of(team_id);

        // The pointer clicks the summon button.
        device.MoveMouse(summon.this_t!.ScreenBounds().center);
        device.Press(MouseButton.Left);
        // Press and release each get a frame of their own, so the game sees the button down and
        // then up.
        game.Frame();
        device.Release(MouseButton.Left);
        game.Frame();
        Assert.True(summon.cd_timer > 40f, $"the summon's cooldown is {summon.cd_timer}");
        // The other spell's untouched cooldown shows that the click reached one button only, and
        // lets the gamepad stage read any cooldown above 0 as its own doing.
        Assert.Equal(0f, jump.cd_timer);
        // The cooldown starts before the units need exist, so up to 300 frames are allowed for
        // them to appear.
        game.FramesUntil(() => units_of(team_id) > before, 300);

        // The gamepad's north button fires the first spell.
        device.ConnectGamepad(0, "Xbox Wireless Controller");
        // The label is read a frame after the pad connects, which gives the bar time to switch its
        // prompt to the pad's button.
        game.Frame();
        Assert.Equal("[<color=#ffeb0e><b>Y</b></color>]", jump.spell_name!.text);
        device.Press(0, GamepadButton.North);
        game.Frame();
        device.Release(0, GamepadButton.North);
        game.Frame();
        Assert.True(jump.cd_timer > 0f);
        Assert.InRange(jump.timer_after_released, 0f, 0.05f);

        // Its key fires the second again once its cooldown is cleared.
        bar.clear_cd();
        // Without the cleared cooldown the click's remaining time could still exceed 40 and the
        // check below would prove nothing about the key.
        device.Press(summon.release_key);
        game.Frame();
        device.Release(summon.release_key);
        game.Frame();
        Assert.True(summon.cd_timer > 40f);
        Assert.Equal(Key.F, summon.release_key);
    }

    private static int units_of(int team_id)
    {
        // Builds a fresh query per call, so the count follows the world as it stands, spawned and
        // lost units included.
        var em = Game_Mgr.EM;
        using var units = em.CreateEntityQuery(ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<team_info>()).ToEntityArray(Allocator.Temp);
        var count = 0;
        foreach (var unit in units)
            if (em.GetComponent<team_info>(unit).team_id == team_id) count++;
        return count;
    }

    [Fact]
    public void The_energy_counter_shows_for_story_battles_only_and_hides_when_the_battle_ends()
    {
        using var game = new GameHarness();
        game.BootToBattle();
        game.Frame();
        var counter = team_state_ui_mgr.Instance!;
        Assert.Equal(1f, counter.cg!.alpha);
        Assert.NotNull(system_tips_mgr.Instance);
        Assert.NotNull(buff_text_ui_mgr.Instance);

        // The returned value is discarded; the frames run below carry the exit forward.
        _ = game.Mgr.exit_battle();
        game.FramesUntil(() => counter.cg.alpha == 0f);
        // The counter can be hidden before the exit is complete, so the next battle waits until
        // the old one is over and a live entity manager is there again.
        game.FramesUntil(() => !game.Mgr.in_battle() && Game_Mgr.live_em is not null);
        game.Mgr.start_battle(battle_mode.rogue_battle);
        game.Frame();
        // Reads the same counter object as in the story battle: it must stay hidden after a frame
        // of the rogue battle.
        Assert.Equal(0f, counter.cg.alpha);
    }
}
