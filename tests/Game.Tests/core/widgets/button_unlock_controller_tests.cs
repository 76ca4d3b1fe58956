/*
 * Tests the controller that keeps a menu button locked until enough maps are unlocked, with its
 * red dot and the tip shown on a locked click. The fixture installs a fresh player_data on a
 * temporary profile, and Locked builds a button with the wanted level and steps one frame. Tests
 * then change map_unlocked or the remote flag, or script a pointer click, and read the button, dot
 * and float_tips state.
 */
using Engine.Core.Application;
using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.core;
using Game.core.localisation;
using Game.meta;
using Game.Tests.core.localisation;
using Game.Tests.meta;

namespace Game.Tests.core.widgets;

[Collection(LocalisationCollection.Name)]
public sealed class button_unlock_controller_tests : IDisposable
{
    /// <summary>
    /// Saved before the constructor replaces the static instance, so Dispose can put it back.
    /// </summary>
    private readonly player_data? _previous = player_data.Instance;
    private readonly profile_folder _profile = new();

    public button_unlock_controller_tests()
    {
        player_data.Instance = new player_data(_profile.Store);
        UGS.meta_system_unlock = false;
        // The expected tip is English text, so the language is fixed and the configuration reset
        // before a widget reads it.
        AppInfo.SystemLanguageOverride = SystemLanguage.English;
        LanguageConfig.ResetForTests();
    }

    public void Dispose()
    {
        player_data.Instance = _previous;
        UGS.meta_system_unlock = false;
        AppInfo.SystemLanguageOverride = null;
        LanguageConfig.ResetForTests();
        // Last, once the static instance no longer points at the player data built on this
        // profile's store.
        _profile.Dispose();
    }

    /// <summary>
    /// The level and the dot are assigned before the frame runs, so the controller first updates
    /// with both in place.
    /// </summary>
    private static (button_unlock_controller Controller, Button Button, SceneObject Dot) Locked(widget_rig rig, int level)
    {
        var o = rig.Child("locked");
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var dot = rig.Child("dot", o);
        var controller = o.AddComponent<button_unlock_controller>();
        controller.unlock_level = level;
        controller.red_Point_Ui = dot.AddComponent<Image>();
        rig.Frame();
        return (controller, button, dot);
    }

    [Fact]
    public void The_button_opens_and_shows_its_dot_when_the_unlocked_count_reaches_its_level()
    {
        using var rig = new widget_rig();
        var (_, button, dot) = Locked(rig, 3);
        Assert.False(button.interactable);
        Assert.False(dot.ActiveSelf);
        // No frame is stepped after the change: the button must react to the value being set.
        // Level 3 stays locked at 2 and opens at 3, and falling back to 1 locks it again.
        player_data.Instance!.map_unlocked.Value = 2;
        Assert.False(button.interactable);
        player_data.Instance.map_unlocked.Value = 3;
        Assert.True(button.interactable);
        Assert.True(dot.ActiveSelf);
        player_data.Instance.map_unlocked.Value = 1;
        Assert.False(button.interactable);
    }

    [Fact]
    public void The_remote_unlock_opens_every_locked_button_with_its_dot()
    {
        // Set before the button is built, so its first frame already sees it; the configured level
        // 9 then reads as 0.
        UGS.meta_system_unlock = true;
        using var rig = new widget_rig();
        var (controller, button, dot) = Locked(rig, 9);
        Assert.Equal(0, controller.get_unlock_level());
        Assert.True(button.interactable);
        Assert.True(dot.ActiveSelf);
    }

    [Fact]
    public void A_click_on_a_locked_button_shows_the_unlock_tip_above_it_and_an_open_one_does_not()
    {
        using var rig = new widget_rig();
        var (controller, _, _) = Locked(rig, 4);
        // A click takes two frames, one with the button down and one with it released. The point
        // is the centre of the 1280 by 720 canvas, which the button fills.
        rig.Input.SetPointer(0, new float2(640, 360), PointerButtons.Left);
        rig.Frame();
        rig.Input.SetPointer(0, new float2(640, 360));
        rig.Frame();
        Assert.Equal("Unlocks at player level 4", float_tips.current_tip);
        Assert.Same(controller.SceneObject, float_tips.current_anchor);
        Assert.Equal(float_tip_side.top, float_tips.current_side);
        // Measured in unscaled time, so the tip's 2.5 seconds do not depend on the time scale.
        Assert.Equal(rig.Clock.UnscaledTime + 2.5, float_tips.hide_at_unscaled, 3);

        player_data.Instance!.map_unlocked.Value = 4;
        // Clears the static tip first; otherwise the text of the earlier click would still be
        // there and the last assertion would prove nothing.
        float_tips.show_tip(null, "", 0f, float_tip_side.center);
        rig.Input.SetPointer(0, new float2(640, 360), PointerButtons.Left);
        rig.Frame();
        rig.Input.SetPointer(0, new float2(640, 360));
        rig.Frame();
        Assert.Equal("", float_tips.current_tip);
    }
}
