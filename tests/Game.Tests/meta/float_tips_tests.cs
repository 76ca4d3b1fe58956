/*
 * Checks how the tip bubble is placed, how long it stays and what hides it, on a simulated screen
 * of 1280 by 720. The constructor installs a scripted input device, builds the tip layer and runs
 * one frame; each test then shows a tip and steps frames by hand, so durations turn into frame
 * counts at 60 frames a second. Results are read from the layer itself: the bubble's rectangle,
 * its text and the alpha of its group, where 1 is shown and 0 is hidden.
 */
using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Scenes;
using Game.meta;
using Game.Tests.core;
using Game.Tests.core.widgets;

namespace Game.Tests.meta;

[Collection(GameFlowCollection.Name)]
public sealed class float_tips_tests : IDisposable
{
    private readonly widget_rig _rig = new();
    private readonly ScriptedInput _device;
    private readonly float_tips _tips;

    public float_tips_tests()
    {
        _device = _rig.UseDevice();
        _tips = float_tips_layer.build(new SceneObject("interface", _rig.Scene));
        Frame();
    }

    public void Dispose() => _rig.Dispose();

    private void Frame(int count = 1) => _rig.Frame(count);

    /// <summary>
    /// Measured anew on each read, so an assertion after show_tip works with the bubble's size at
    /// that moment.
    /// </summary>
    private float2 Half => _tips.bg_rect!.rect.size * 0.5f;

    [Theory]
    [InlineData(0f, 0f, float_tip_side.center)]
    [InlineData(1280f, 720f, float_tip_side.top)]
    [InlineData(640f, 0f, float_tip_side.down)]
    public void A_tip_asked_for_at_the_screen_edge_is_pulled_inside_by_its_margins(float x, float y, float_tip_side side)
    {
        // Asked for at x = 0, the bubble's centre must end at least half its width plus margin_x
        // from the left; 0.01 absorbs float rounding.
        _tips.show_tip(new float3(x, y, 0f), "Unlocks at player level 3", 5f, side);
        var p = _tips.bg_rect!.localPosition;
        Assert.InRange(p.x, Half.x + float_tips.margin_x - 0.01f, 1280f - Half.x - float_tips.margin_x + 0.01f);
        Assert.InRange(p.y, Half.y + float_tips.margin_y - 0.01f, 720f - Half.y - float_tips.margin_y + 0.01f);
        Assert.Equal(1f, _tips.cg!.alpha);
        Assert.Equal("Unlocks at player level 3", _tips.text!.text);
    }

    [Theory]
    [InlineData(float_tip_side.top, 1f)]
    [InlineData(float_tip_side.down, -1f)]
    [InlineData(float_tip_side.center, 0f)]
    public void Above_or_below_puts_the_bubble_its_half_height_and_a_gap_away(float_tip_side side, float sign)
    {
        _tips.show_tip(new float3(640f, 360f, 0f), "tip", 5f, side);
        // With top the centre lands at 360 + half height + gap, with down at 360 minus the same
        // sum, with center at 360 exactly.
        Assert.Equal(360f + sign * (Half.y + float_tips.side_gap), _tips.bg_rect!.localPosition.y, 2);
    }

    [Fact]
    public void A_touch_after_half_a_second_hides_the_tip_at_once_but_the_touch_that_asked_for_it_does_not()
    {
        _tips.show_tip(new float3(640f, 360f, 0f), "tip", 5f, float_tip_side.center);
        _device.Touch(1, new float2(100f, 100f));
        // Ten frames are about 0.17 s, still inside the half second in which a touch is ignored.
        Frame(10);
        Assert.Equal(1f, _tips.cg!.alpha);
        _device.EndTouch(1);
        // Forty frames have now passed, about 0.67 s, so the next touch counts.
        Frame(30);
        _device.Touch(2, new float2(100f, 100f));
        Frame();
        Assert.Equal(0f, _tips.cg.alpha);
    }

    [Fact]
    public void A_tip_shown_while_the_game_is_paused_still_fades_on_time()
    {
        _rig.Clock.TimeScale = 0f;
        try
        {
            _tips.show_tip(new float3(640f, 360f, 0f), "paused", 2f, float_tip_side.center);
            // 118 frames end just short of the 2 s duration, so the tip is still fully opaque.
            // Thirty more land in the middle of the fade, and another forty pass its end.
            Frame(60 * 2 - 2);
            Assert.Equal(1f, _tips.cg!.alpha);
            Frame(30);
            Assert.InRange(_tips.cg.alpha, 0.3f, 0.7f);
            Frame(40);
            Assert.Equal(0f, _tips.cg.alpha);
        }
        finally
        {
            _rig.Clock.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_tip_at_an_interface_element_starts_from_that_elements_place_and_a_new_one_replaces_it()
    {
        var anchor = _rig.Child("button");
        var rt = anchor.GetComponent<Engine.UI.RectTransform>()!;
        // Both anchors at zero make anchoredPosition count from the parent's corner, so (400, 300)
        // is also the expected bubble position.
        rt.anchorMin = rt.anchorMax = float2.zero;
        rt.anchoredPosition = new float2(400f, 300f);
        rt.sizeDelta = new float2(10f);
        Frame();
        float_tips.show_tip(anchor, "first", 3f, float_tip_side.center);
        Assert.Equal(new float2(400f, 300f), _tips.bg_rect!.localPosition.xy);
        Assert.Equal(("first", anchor), (float_tips.current_tip, float_tips.current_anchor));
        float_tips.show_tip(anchor, "second", 3f, float_tip_side.center);
        Assert.Equal("second", _tips.text!.text);
        // 250 frames cover the second tip's 3 s and its fade.
        Frame(60 * 3 + 70);
        Assert.Equal(0f, _tips.cg!.alpha);
    }
}
