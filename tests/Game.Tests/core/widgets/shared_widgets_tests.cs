/*
 * Covers the small widgets shared by several screens: canvas matching and toggling, the canvas
 * group listener, the fading map mask and the version label. Each test builds its own widget_rig,
 * adds the component under test and steps frames by hand, so timing is exact at 1/60 second a
 * frame. Some widgets speak through static events or the log, so tests unsubscribe or attach a log
 * sink around the rig.
 */
using System.Reflection;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.UI;
using Game.core;

namespace Game.Tests.core.widgets;

[Collection(GameFlowCollection.Name)]
public sealed class shared_widgets_tests
{
    /// <summary>
    /// Style 1 uses the ratio cut to a whole number: 2400 / 1080 = 2.22 becomes 2 and picks the
    /// width, while 1920 / 1080 = 1.78 becomes 1 and picks the height. Style 0 only asks whether
    /// the width is greater than the height.
    /// </summary>
    [Theory]
    [InlineData(1, 2400f, 1080f, 0.25f)]  // whole-number ratio 2: width
    [InlineData(1, 1920f, 1080f, 0.75f)]  // ratio 1: height
    [InlineData(1, 1080f, 1920f, 0.75f)]  // ratio 0: height
    [InlineData(0, 1920f, 1080f, 0.25f)]  // landscape: width
    [InlineData(0, 1080f, 1920f, 0.75f)]  // portrait: height
    [InlineData(0, 1000f, 1000f, 0.75f)]  // square is not wider than high
    [InlineData(7, 1920f, 1080f, 0.5f)]   // an unknown style leaves the scaler alone
    public void The_canvas_match_picks_width_or_height_by_style(int style, float width, float height, float expected)
    {
        using var rig = new widget_rig(width, height);
        var scaler = rig.Canvas.SceneObject.AddComponent<CanvasScaler>();
        // Differs from both configured values, so the row with the unknown style can show that
        // nothing was written.
        scaler.matchWidthOrHeight = 0.5f;
        var match = rig.Canvas.SceneObject.AddComponent<canvas_match>();
        match.value_on_width = 0.25f;
        match.value_on_height = 0.75f;
        match.modify_style = style;
        match.apply(width, height);
        Assert.Equal(expected, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void A_canvas_size_change_raises_the_event_one_frame_later_then_sets_the_match()
    {
        using var rig = new widget_rig(1920, 1080);
        var scaler = rig.Canvas.SceneObject.AddComponent<CanvasScaler>();
        var match = rig.Canvas.SceneObject.AddComponent<canvas_match>();
        match.modify_style = 1;
        match.value_on_width = 1f;
        match.value_on_height = 0f;
        var raised = new List<float>();
        // Records the match at the moment of the event, which is what reveals whether the event
        // comes before or after the new value is set.
        void Heard() => raised.Add(scaler.matchWidthOrHeight);
        canvas_match.on_resolution_change += Heard;
        try
        {
            rig.Frame(3);
            // Drops whatever the first layout raised, leaving only the effects of the resize
            // below.
            raised.Clear();
            rig.Ui.ScreenSize = new float2(2400, 1080);
            rig.Frame();
            // The change is noticed in this frame, but the event must not come yet.
            Assert.Empty(raised);
            rig.Frame(2);
            // Raised before the new value is set, so listeners see the old match first; the new match changes the
            // canvas's size in its own units, which is a size change too and raises it once more.
            rig.Frame(3);
            Assert.Equal([0f, 1f], raised);
            Assert.Equal(1f, scaler.matchWidthOrHeight);
        }
        finally
        {
            // The event is static and outlives the rig; a handler left behind would run in later
            // tests.
            canvas_match.on_resolution_change -= Heard;
        }
    }

    [Fact]
    public void The_canvas_toggle_follows_battle_start_and_exit()
    {
        using var rig = new widget_rig();
        var mgr = rig.Child("managers").AddComponent<Game_Mgr>();
        var menu = rig.Canvas.SceneObject.AddComponent<canvas_toggle>();
        menu.canvas_pos = canvas_pos.main_menu;
        var battleObject = new Engine.Scenes.SceneObject("battle canvas", rig.Scene);
        var battleCanvas = battleObject.AddComponent<Canvas>();
        var battleRaycaster = battleObject.AddComponent<GraphicRaycaster>();
        battleObject.AddComponent<canvas_toggle>().canvas_pos = canvas_pos.in_battle;
        var oddObject = new Engine.Scenes.SceneObject("odd canvas", rig.Scene);
        var oddCanvas = oddObject.AddComponent<Canvas>();
        // A position that is neither menu nor battle here: its canvas is expected to be still
        // enabled after both events.
        oddObject.AddComponent<canvas_toggle>().canvas_pos = (canvas_pos)5;
        rig.Frame();
        // Before a battle event the menu canvas is on and the battle canvas off, its raycaster
        // included, so a hidden canvas takes no clicks.
        Assert.True(rig.Canvas.Enabled);
        Assert.False(battleCanvas.Enabled);
        Assert.False(battleRaycaster.Enabled);
        Raise(mgr, "start_battle_event");
        Assert.False(rig.Canvas.Enabled);
        Assert.True(battleCanvas.Enabled && battleRaycaster.Enabled);
        Raise(mgr, "exit_battle_event");
        Assert.True(rig.Canvas.Enabled);
        Assert.False(battleCanvas.Enabled);
        Assert.True(oddCanvas.Enabled);
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so this reads the private delegate field by
    /// name and invokes it. A renamed field fails on the null lookup, while a field without
    /// subscribers does nothing.
    /// </summary>
    private static void Raise(Game_Mgr mgr, string name) =>
        ((Action?)typeof(Game_Mgr).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(mgr))?.Invoke();

    [Fact]
    public void The_group_listener_reports_full_visibility_only_at_exactly_one()
    {
        using var rig = new widget_rig();
        var panel = rig.Child("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var inner = rig.Child("inner", panel);
        var listener = inner.AddComponent<cg_listenner>();
        var heard = new List<string>();
        listener.show_hide_event += v => heard.Add(v ? "shown" : "hidden");
        listener.show_event += () => heard.Add("show");
        listener.hide_event += () => heard.Add("hide");
        // Six values make three changes: 0.5 at the start reports nothing, repeated values are not
        // reported again, and 0.999 already counts as hidden. At each change the event with the
        // flag comes before the specific one.
        foreach (var alpha in new[] { 0.5f, 1f, 1f, 0.999f, 0.999f, 1f })
        {
            group.alpha = alpha;
            rig.Frame();
        }
        // The group sits on the parent, so the listener has to search upwards from its own object.
        Assert.Same(group, listener.cg);
        Assert.Equal(["shown", "show", "hidden", "hide", "shown", "show"], heard);
    }

    [Fact]
    public void The_group_listener_without_a_group_warns_and_stays_silent()
    {
        // Attached before the component exists, so a warning given while it starts is caught too.
        using var log = MemoryLogSink.Attach();
        using var rig = new widget_rig();
        rig.Child("lonely").AddComponent<cg_listenner>();
        rig.Frame(2);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("no canvas group", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mask_fades_in_real_time_along_an_in_exponential_curve_even_while_paused()
    {
        using var rig = new widget_rig();
        var image = rig.Child("mask").AddComponent<Image>();
        image.color = new LinearColor(0, 0, 0, 0);
        var mask = image.SceneObject.AddComponent<change_map_mask>();
        rig.Frame();
        // Scaled time now stands still, so only a fade that runs on unscaled time can move.
        rig.Clock.TimeScale = 0f;
        mask.fade(1f, 1f);
        // Thirty frames are 0.5 seconds, half of the fade; the 40 after them carry it past its
        // end, where alpha must be exactly 1.
        rig.Frame(30);
        Assert.InRange(image.color.a, 0.02f, 0.05f);     // 2^(10·(0.5 − 1)) ≈ 0.031
        rig.Frame(40);
        Assert.Equal(1f, image.color.a);
        mask.fade(0f, 1f);
        rig.Frame(10);
        mask.fade(0.5f, 0f);                              // replaces the running fade at once
        // Long enough for the replaced fade to have reached 0 had it kept running, so 0.5 shows
        // that it was stopped.
        rig.Frame(60);
        Assert.Equal(0.5f, image.color.a);
        // The formula alone gives 2^-10, about 0.001, at 0, so an exact 0 needs its own case; at 1
        // it gives 2^0 = 1.
        Assert.Equal(0f, change_map_mask.ease_in_expo(0f));
        Assert.Equal(1f, change_map_mask.ease_in_expo(1f));
    }

    [Fact]
    public void A_fade_to_a_value_that_is_not_a_number_is_refused()
    {
        using var log = MemoryLogSink.Attach();
        using var rig = new widget_rig();
        var image = rig.Child("mask").AddComponent<Image>();
        var mask = image.SceneObject.AddComponent<change_map_mask>();
        rig.Frame();
        mask.fade(float.NaN, 1f);
        // Ninety frames outlast the one-second fade, so the untouched alpha shows that it never
        // started, not that it was still under way.
        rig.Frame(90);
        Assert.Equal(1f, image.color.a);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void The_version_label_shows_v_and_the_version()
    {
        using var rig = new widget_rig();
        var label = rig.Child("version").AddComponent<Label>();
        label.SceneObject.AddComponent<build_version_txt>();
        rig.Frame();
        // Built from the running version instead of a fixed text, so a version change does not
        // break the test.
        Assert.Equal("v" + Engine.Core.Application.AppInfo.Version, label.text);
    }
}
