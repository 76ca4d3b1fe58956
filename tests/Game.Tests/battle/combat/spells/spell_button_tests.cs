/*
 * Drives the spell bar through a HUD rig: scripted pointers, keys and pads go in, and the tests
 * read firing counts, cooldown timers, labels and overlays back. xUnit builds a new instance for a
 * test, so the constructor takes the input device first and then shows the bar. Most tests go on
 * to fill the bar through Bar, which returns spells that only count, and let time pass with Frame
 * or Seconds. The bar manager and hold_to_fire are static state shared between tests, so Dispose
 * puts the hold setting back and then disposes the rig.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.battle.combat;
using Game.modes.story;
using Game.Tests.core;
using Game.Tests.presentation.hud;

namespace Game.Tests.battle.combat.spells;

/// <summary>
/// Tests of one xUnit collection do not run beside each other, which these need because
/// spell_ui_mgr.Instance and hold_to_fire are static.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class spell_button_tests : IDisposable
{
    /// <summary>A spell that counts its firings instead of asking the world for them.</summary>
    private sealed class counting_spell : spell_config_base
    {
        public int fired;
        public override void release() => fired++;
    }

    private readonly hud_rig _hud = new();
    private readonly ScriptedInput _device;
    /// <summary>
    /// Read by the field initializer, before a test can write the static, so Dispose has the old
    /// value to put back.
    /// </summary>
    private readonly bool _previous_hold = spell_ui_base.hold_to_fire;

    public spell_button_tests()
    {
        // Before the buttons are made, so they listen to this device's changes.
        _device = _hud.Rig.UseDevice();
        // A hidden bar neither interacts nor blocks raycasts, so the pointer tests need it shown
        // first.
        spell_ui_mgr.Instance!.show();
    }

    public void Dispose()
    {
        spell_ui_base.hold_to_fire = _previous_hold;
        _hud.Dispose();
    }

    private void Frame(int count = 1) => _hud.Frame(count);

    /// <summary>
    /// Counts 60 frames to the second and rounds, so a product just under a whole number does not
    /// lose a frame: 1.05 s is 63 frames.
    /// </summary>
    private void Seconds(double seconds) => Frame((int)Math.Round(seconds * 60.0));

    /// <summary>
    /// Ids count from 1 in the order of the cooldowns. The first spell gets key R and any later one
    /// F, so keys are distinct for up to two spells.
    /// </summary>
    private counting_spell[] Bar(params float[] cooldowns)
    {
        var spells = cooldowns.Select((cd, i) => new counting_spell { spell_id = i + 1, cd_time = cd, release_key = i == 0 ? "R" : "F" }).ToArray();
        spell_ui_mgr.Instance!.add_spell_btn(spells);
        Frame();
        return spells;
    }

    /// <summary>
    /// The index is a place in the list of live buttons, not a layout slot: with a missing spell
    /// between two others, index 1 is the button of slot 2.
    /// </summary>
    private static spell_ui_base Button(int index) => spell_ui_mgr.Instance!.all_active_spell[index];

    private static float2 Centre(spell_ui_base button) => button.this_t!.ScreenBounds().center;

    /// <summary>
    /// Pressing and lifting get a frame apiece, since the click comes with the lift. A tap
    /// therefore costs two frames, about 0.03 s of cooldown time.
    /// </summary>
    private void Tap(spell_ui_base button)
    {
        _hud.Rig.Input.SetPointer(0, Centre(button), PointerButtons.Left);
        Frame();
        _hud.Rig.Input.SetPointer(0, Centre(button));
        Frame();
    }

    [Fact]
    public void After_a_tap_a_60_second_cooldown_counts_down_in_tenths_and_the_overlay_empties_with_it()
    {
        var spell = Bar(60f)[0];
        var button = Button(0);
        Assert.Equal("", button.cd_text!.text);
        Assert.Equal(0f, button.spell_icon_cd!.fillAmount);

        Tap(button);
        Assert.Equal(1, spell.fired);
        Assert.Equal("60.0", button.cd_text.text);
        // The overlay shows the share of the cooldown still left, so 0.99 of 60 s leaves 0.6 s of
        // room for the frames of the tap.
        Assert.InRange(button.spell_icon_cd.fillAmount, 0.99f, 1f);
        Assert.InRange(button.timer_after_released, 0f, 0.05f);

        Seconds(30);
        Assert.Equal("30.0", button.cd_text.text);
        Assert.Equal(0.5f, button.spell_icon_cd.fillAmount, 2);
        // Half the cooldown is still to run, so this tap must not raise the count.
        Tap(button);
        Assert.Equal(1, spell.fired);

        // The extra 0.1 s carries the total past 60 s, whatever part of the taps' frames counted.
        Seconds(30.1);
        Assert.Equal("", button.cd_text.text);
        Assert.Equal(0f, button.spell_icon_cd.fillAmount);
        Assert.True(button.available());
    }

    /// <summary>
    /// Time passed is multiplied by the speed. At speed 1, 19.9 s leave 0.1 s of the 20 s cooldown;
    /// at speed 2, 10.0 s count as 20 and the button is ready.
    /// </summary>
    [Theory]
    [InlineData(1f, 20.0, false)]
    [InlineData(2f, 10.1, true)]
    public void The_cooldown_runs_at_its_speed(float speed, double seconds, bool ready)
    {
        Bar(20f);
        var button = Button(0);
        button.cd_speed = speed;
        button.release();
        Seconds(seconds - 0.1);
        Assert.Equal(ready, button.available());
    }

    [Fact]
    public void An_offset_never_leaves_the_cooldown_negative_and_a_large_one_ends_it_at_once()
    {
        Bar(30f);
        var button = Button(0);
        button.release();
        // The offset is added and the sum floored at zero: 30 - 100 gives 0, not -70. The next
        // offset of 5 therefore gives 5, with no debt carried over.
        button.cd_timer_offset(-100f);
        Assert.Equal(0f, button.cd_timer);
        button.cd_timer_offset(5f);
        Assert.Equal(5f, button.cd_timer);
        spell_ui_mgr.Instance!.clear_cd();
        Assert.Equal(0f, button.cd_timer);
    }

    /// <summary>
    /// With no cooldown in the way, 1.05 s of holding fires at 0.2, 0.4, 0.6, 0.8 and 1.0 s. The
    /// spare 0.05 s keeps the count of five off the edge of a sixth or a missed fifth.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void Holding_a_button_fires_it_every_fifth_of_a_second_only_where_buttons_are_held_with_a_finger(bool phone, int fired)
    {
        spell_ui_base.hold_to_fire = phone;
        var spell = Bar(0f)[0];
        var button = Button(0);
        _hud.Rig.Input.SetPointer(0, Centre(button), PointerButtons.Left);
        Seconds(1.05);
        _hud.Rig.Input.SetPointer(0, Centre(button));
        Frame();
        _hud.Rig.Input.RemovePointer(0);
        Frame();
        // The release of the finger clicks once more.
        Assert.Equal(fired + 1, spell.fired);
        Assert.False(button.pressed);
    }

    [Fact]
    public void Nothing_fires_while_the_game_is_paused_or_while_the_commander_is_dead()
    {
        var spell = Bar(10f)[0];
        var button = Button(0);
        _hud.Rig.Clock.TimeScale = 0f;
        // A release during the pause is dropped, not queued: the count is still 0 once the time
        // scale is back at 1.
        button.release();
        _hud.Rig.Clock.TimeScale = 1f;
        Assert.Equal(0, spell.fired);

        var spawn = new SceneObject("spawn point", _hud.Rig.Scene).AddComponent<player_spawn_point_mono>();
        spawn.is_died.Value = true;
        button.release();
        Assert.Equal(0, spell.fired);
        // Refused releases must not start the cooldown. If they did, the last release below would
        // be blocked by the 10 s.
        Assert.Equal(0f, button.cd_timer);
        SceneObject.Destroy(spawn.SceneObject);
        button.release();
        Assert.Equal(1, spell.fired);
    }

    [Fact]
    public void The_spells_key_and_its_pad_button_fire_it_and_the_hint_names_them_for_the_device_in_use()
    {
        var spells = Bar(1f, 1f);
        Assert.Equal("[<b>R</b>]", Button(0).spell_name!.text);
        Assert.Equal("[<b>F</b>]", Button(1).spell_name!.text);
        // The text is already filled in while its object is inactive, so the label can be checked
        // although it is not shown.
        Assert.False(Button(0).spell_name!.SceneObject.ActiveSelf);

        _device.Press(Key.F);
        Frame();
        _device.Release(Key.F);
        Frame();
        Assert.Equal((0, 1), (spells[0].fired, spells[1].fired));

        _device.ConnectGamepad(0, "Xbox Wireless Controller");
        Frame();
        // The hint follows the spell's key: R pairs with the pad's north button and F with X, so
        // pressing North below fires the first spell only.
        Assert.Equal("[<color=#ffeb0e><b>Y</b></color>]", Button(0).spell_name!.text);
        Assert.Equal("[<color=#3179fd><b>X</b></color>]", Button(1).spell_name!.text);
        _device.Press(0, GamepadButton.North);
        Frame();
        _device.Release(0, GamepadButton.North);
        Frame();
        Assert.Equal((1, 1), (spells[0].fired, spells[1].fired));

        _device.DisconnectGamepad(0);
        _device.ConnectGamepad(1, "DualSense Wireless Controller");
        Frame();
        Assert.Equal("[<color=#1cdfbd><b>Δ</b></color>]", Button(0).spell_name!.text);
        Assert.Equal("[<color=#f189f0><b>▢</b></color>]", Button(1).spell_name!.text);

        // A pad of no known family leaves the hint as it was.
        _device.DisconnectGamepad(1);
        _device.ConnectGamepad(2, "Generic USB Joystick");
        Frame();
        Assert.Equal("[<color=#1cdfbd><b>Δ</b></color>]", Button(0).spell_name!.text);
    }

    [Fact]
    public void A_missing_spell_gets_no_button_and_the_others_keep_their_places()
    {
        using var log = MemoryLogSink.Attach();
        // The null stands at index 1. The logged error names that zero-based index, and the spell
        // after it keeps slot 2 instead of moving up.
        spell_ui_mgr.Instance!.add_spell_btn([new counting_spell { release_key = "R" }, null, new counting_spell { release_key = "F" }]);
        Frame();
        var bar = spell_ui_mgr.Instance.all_active_spell;
        Assert.Equal([0, 2], bar.Select(b => b.layout_index));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("spell 1"));

        spell_ui_mgr.Instance.clear();
        Frame();
        // This is the list taken before the clear, so the manager must empty it in place; the
        // button objects under the layout are checked separately.
        Assert.Empty(bar);
        Assert.Empty(spell_ui_mgr.Instance.layout!.SceneObject.GetComponentsInChildren<spell_ui_base>());
    }

    [Fact]
    public void The_bar_takes_pointers_only_while_shown_and_moves_to_the_side_the_player_chose()
    {
        var mgr = spell_ui_mgr.Instance!;
        Assert.Equal((1f, true, true), (mgr.cg!.alpha, mgr.cg.interactable, mgr.cg.blocksRaycasts));
        Assert.Equal(TextAnchor.LowerRight, mgr.layout!.childAlignment);
        mgr.set_ui_layout_anchor(TextAnchor.LowerLeft);
        Assert.Equal(TextAnchor.LowerLeft, mgr.layout.childAlignment);
        mgr.hide();
        // Alpha alone would only make the bar invisible; the other two flags stop it from taking
        // pointers.
        Assert.Equal((0f, false, false), (mgr.cg.alpha, mgr.cg.interactable, mgr.cg.blocksRaycasts));
    }
}
