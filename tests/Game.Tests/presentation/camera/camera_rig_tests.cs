/*
 * Checks the battle camera rig through what it leaves behind: the child weights of its mixing
 * camera, its position, the main camera's lens and the saved zoom offset. Each test boots a game
 * to a battle, calls the rig singleton or feeds scripted input, then steps the game by frames,
 * sixty to the second, so that a blend can be sampled part-way. Some of the state touched is
 * static and has to be put back before the next test.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Tweening;
using Engine.Input;
using Engine.Rendering;
using Engine.Services.Storage;
using Game.meta;
using Game.modes.story;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.camera;

/// <summary>The battle camera rig in the booted game: styles, their blends, zoom and the field of view.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class camera_rig_tests : IDisposable
{
    private readonly GameHarness _game = new();

    public camera_rig_tests() => _game.BootToBattle();

    public void Dispose()
    {
        // The offset is static and would outlive this harness, shifting the lens in whichever test
        // boots next.
        camera_target_mono.fov_offset = 0f;
        _game.Dispose();
    }

    private static camera_target_mono Rig => camera_target_mono.Instance!;
    private static settings_ui_mgr Settings => settings_ui_mgr.Instance!;
    private ScriptedInput Input => (ScriptedInput)_game.Loop.Input.Backend;

    /// <summary>The one child with weight 1 while every other has 0; −1 when the weights are mixed.</summary>
    private static int Shown()
    {
        var mixing = Rig.MixingCamera;
        var shown = -1;
        // Weights are compared exactly, so a blend that has almost ended still gives −1. A second
        // child at weight 1 also fails, because shown is no longer negative by then: weights 1, 0,
        // 1 give −1, and so do weights that are all 0.
        for (var i = 0; i < mixing.ChildCount; i++)
        {
            var w = mixing.GetWeight(i);
            if (w == 1f && shown < 0) shown = i;
            else if (w != 0f) return -1;
        }
        return shown;
    }

    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(2, true, 5)]
    [InlineData(0, false, 1)]
    [InlineData(4, false, 7)]
    public void Hover_styles_show_their_child_at_once_by_camera_position_mode(int mode, bool battle, int child)
    {
        Settings.camera_pos_mode = mode;
        // A blend time of 0 settles the weights inside the call, so no frame is needed before they
        // are read.
        if (battle) Rig.battle_hover(0);
        else Rig.main_screen_hover(0);
        Assert.Equal(child, Shown());
    }

    [Fact]
    public void A_hover_blend_runs_on_unscaled_time_while_paused_and_a_later_style_stops_it()
    {
        _game.Mgr.pause(true);
        Rig.main_screen_hover(0.5f);
        // 15 frames are 0.25 s, half of the 0.5 s blend, so the weight must be the ease curve's
        // value at 0.5 although the game is paused.
        _game.Frame(15);
        Assert.Equal(EaseFunctions.Evaluate(Rig.blend_ease, 0.5f), Rig.MixingCamera.GetWeight(camera_target_mono.main_screen_child), 2);
        _game.Frame(16);
        Assert.Equal(camera_target_mono.main_screen_child, Shown());

        // A long blend overtaken by a short one: the short one's view is the one that stays.
        Rig.main_screen_hover(0f);
        Rig.battle_hover(2f);
        Rig.main_screen_detail(0.1f);
        // 150 frames are 2.5 s, past the end of the 2 s battle blend too: had it kept running, it
        // would have replaced the detail view.
        _game.Frame(150);
        Assert.Equal(camera_target_mono.detail_child, Shown());
        _game.Mgr.pause(false);
    }

    [Fact]
    public void A_focus_style_blends_then_hides_the_foot_bars_and_style_zero_draws_each_style_alike()
    {
        Rig.battle_hover(0);
        Assert.True(camera_target_mono.hp_ui_root_shown);
        var focus = Rig.focus_style(4, 0.5f);
        // 20 of the blend's 30 frames: the task is still open and the bars still show. The 12
        // frames below carry it past the end, and only then are the bars hidden.
        _game.Frame(20);
        Assert.False(focus.IsCompleted);
        Assert.True(camera_target_mono.hp_ui_root_shown);
        _game.Frame(12);
        Assert.True(focus.IsCompletedSuccessfully);
        Assert.Equal(6, Shown());
        Assert.False(camera_target_mono.hp_ui_root_shown);

        // A fixed seed makes the 1000 draws repeat exactly, so the ranges below cannot fail by
        // chance.
        Rig.style_random = new RandomStream(7);
        var counts = new int[8];
        for (var i = 0; i < 1000; i++)
        {
            // Style 1 has no commander here and changes nothing: start every draw from the battle view.
            Rig.battle_hover(0);
            // Style 0 picks among five styles, about 200 draws each. Four of them show children 4
            // to 7; the fifth, style 1, leaves child 0 in view, which is why counts[0] has the
            // same range.
            _ = Rig.focus_style(0, 0f);
            counts[Shown()]++;
        }
        Assert.Equal(0, counts[1] + counts[2] + counts[3]);
        for (var child = 4; child <= 7; child++) Assert.InRange(counts[child], 150, 250);
        Assert.InRange(counts[0], 150, 250);
    }

    [Fact]
    public void Focus_style_one_stands_by_the_commanders_last_position_when_the_mesh_has_a_point_there()
    {
        // Without a spawn point there is no last position: the view stays, the bars are hidden all the same.
        Rig.battle_hover(0);
        Assert.True(Rig.focus_style(1, 0f).IsCompletedSuccessfully);
        Assert.Equal(camera_target_mono.battle_child, Shown());
        Assert.False(camera_target_mono.hp_ui_root_shown);

        var spawn = _game.Loop.Scenes.ActiveScene!.CreateObject("player_spawn_point").AddComponent<player_spawn_point_mono>();
        // From (3, 0, 10) the view is expected at (3, 1, 2), 8 back along z and 1 up, within half
        // a unit.
        spawn.record_player_last_position = Engine.Entities.Transforms.LocalTransform.FromPosition(new float3(3f, 0f, 10f));
        _ = Rig.focus_style(1, 0f);
        Assert.Equal(camera_target_mono.focus_child, Shown());
        var stands = Rig.virtualcameras[camera_target_mono.focus_child].Position;
        Assert.True(math.distance(stands, new float3(3f, 1f, 2f)) < 0.5f, $"the focus view stands at {stands}");

        // Past the last style: reported, and the view stays.
        using var log = MemoryLogSink.Attach();
        _ = Rig.focus_style(6, 0f);
        Assert.Equal(camera_target_mono.focus_child, Shown());
        Assert.True(log.Contains(LogLevel.Warning, "focus_style 6"));
    }

    [Fact]
    public void The_follower_cannot_move_the_rig_while_a_sequence_holds_it()
    {
        Rig.set_position(1f, 2f, 3f, camera_control_type.character);
        // The call above placed the rig while the follower could still move it. From here calls
        // naming character are dropped and those naming system get through.
        Rig.camera_control_type = camera_control_type.system;
        Rig.set_position(9f, 9f, 9f, camera_control_type.character);
        Rig.set_rotation(quaternion.RotateY(1f), camera_control_type.character);
        Assert.Equal(new float3(1f, 2f, 3f), Rig.Position);
        Assert.Equal(quaternion.identity, Rig.Rotation);
        Rig.set_position(4f, 5f, 6f, camera_control_type.system);
        Assert.Equal(new float3(4f, 5f, 6f), Rig.Position);
    }

    [Fact]
    public void Pinch_wheel_and_zoom_keys_change_the_saved_field_of_view_offset_within_its_range()
    {
        Rig.battle_hover(0);
        // Spreading two fingers 50 pixels between samples: 5 degrees less.
        Input.Touch(1, new float2(500, 300));
        Input.Touch(2, new float2(600, 300));
        // These frames take the starting distance of 100 pixels. The next sample is 150 apart, and
        // 50 more pixels at 0.1 degrees each make the 5 degrees.
        _game.Frame(2);
        Input.Touch(1, new float2(475, 300));
        Input.Touch(2, new float2(625, 300));
        _game.Frame();
        Input.EndTouch(1);
        Input.EndTouch(2);
        _game.Frame();
        Assert.Equal(-5f, Settings.fov_offset, 4);

        // One wheel notch away from the player: 0.96 degrees less, on the lens in the next frame.
        Input.Scroll(new float2(0, 120));
        _game.Frame();
        Assert.Equal(-5.96f, Settings.fov_offset, 4);
        _game.Frame();
        Assert.Equal(camera_target_mono.default_landscape_fov - 5.96f, Camera.Main!.FieldOfView, 3);
        Assert.Equal(-5.96f, SaveStore.Default.Load(settings_ui_mgr.fov_offset_key, 0f), 4);

        // Holding the zoom-out key long enough stops at the slider's end.
        Input.Press(Key.Minus);
        _game.Frame(120);
        Input.Release(Key.Minus);
        _game.Frame();
        Assert.Equal(Settings.fov_offset_range.y, Settings.fov_offset);

        // Nothing zooms while a popup is open.
        var popup = _game.Loop.Scenes.ActiveScene!.CreateObject("popup").AddComponent<test_popup>();
        popup.show();
        // This would zoom in by 9.6 degrees, away from the upper limit the offset rests on. A
        // scroll the other way would be hidden by the limit and prove nothing.
        Input.Scroll(new float2(0, 1200));
        _game.Frame();
        popup.hide();
        Assert.Equal(Settings.fov_offset_range.y, Settings.fov_offset);
    }

    [Theory]
    [InlineData(0f, 0f, 1280, 720, camera_target_mono.default_landscape_fov)]
    [InlineData(0f, 0f, 720, 1280, camera_target_mono.default_portrait_fov)]
    [InlineData(42f, 70f, 1280, 720, 42f)]
    [InlineData(42f, 70f, 720, 1280, 70f)]
    public void The_field_of_view_comes_from_the_map_or_the_rig_by_screen_orientation(float landscape, float portrait, int width, int height, float fov)
    {
        // The size source is a static delegate, so the finally block puts it back even when a
        // check fails.
        var screen = Game.core.Game_Mgr.screen_size;
        try
        {
            Game.core.Game_Mgr.screen_size = () => (width, height);
            // A map value of 0 leaves the choice to the rig's default for the orientation; 42 and
            // 70 are taken as they are.
            _game.Mgr.map_info.landscape_screen_fov = landscape;
            _game.Mgr.map_info.portrait_screen_fov = portrait;
            Rig.apply_map_fov();
            camera_target_mono.fov_offset = 3f;
            _game.Frame(2);
            // The offset is added on the lens only: with 42 from the map, Rig.fov stays 42 while
            // the main camera has 45.
            Assert.Equal(fov, Rig.fov);
            Assert.Equal(fov + 3f, Camera.Main!.FieldOfView, 3);
        }
        finally
        {
            Game.core.Game_Mgr.screen_size = screen;
        }
    }

    private sealed class test_popup : popup_ui_base;
}
