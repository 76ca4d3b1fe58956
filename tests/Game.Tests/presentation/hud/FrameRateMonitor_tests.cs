/*
 * Checks how FrameRateMonitor sums up a window of frame rates and lowers settings as slow windows
 * add up. The first test plays a booted game at 15 frames a second and sees windows close through
 * the record_fps_data events; the others fill frameRates and call AnalyzeFrameRates directly. The
 * events sit in the static battle_analytics_mgr.recorded, so a test clears it before counting
 * them, and the tests that change quality set it back at the end.
 */
using Engine.Rendering;
using Game.meta;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.hud;

/// <summary>The frame-rate monitor's windows, its summary and the settings it lowers on a slow machine.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class FrameRateMonitor_tests
{
    private static int events(string name) => battle_analytics_mgr.recorded.Count(e => e.Name == name);

    [Fact]
    public void A_machine_at_15_frames_a_second_loses_quality_hard_mode_and_then_frame_rate_window_by_window()
    {
        using var game = new GameHarness(sessionsBefore: 1);
        game.Boot();
        game.FramesUntil(() => FrameRateMonitor.Instance is not null && settings_ui_mgr.Instance is not null);
        var created = game.Clock.Time;
        var settings = settings_ui_mgr.Instance!;
        settings.hardcoremode_toggle!.isOn = true;
        battle_analytics_mgr.recorded.Clear();
        game.Clock.StepSeconds = 1.0 / 15.0;
        try
        {
            // When each window closed (game time since the monitor was made), and the settings right after.
            var windows = new List<(double at, int quality, bool hard, int fps)>();
            // 2550 frames of 1/15 s make 170 s, enough for the sixth window, which closes at about
            // 164 s.
            for (var frame = 0; frame < 15 * 170; frame++)
            {
                game.Frame();
                // One more report than windows noted means a window closed in this very frame, so
                // the settings are read right after its effect.
                if (events("record_fps_data") > windows.Count)
                    windows.Add((game.Clock.Time - created, settings.quality, settings.hardcoremode, QualitySettings.TargetFrameRate));
            }
            Assert.Equal([14, 44, 74, 104, 134, 164], windows.Select(w => (int)Math.Round(w.at)));
            // 1 / (1/15 s in single precision) is a hair under 15, which truncates to 14.
            Assert.All(battle_analytics_mgr.recorded.Where(e => e.Name == "record_fps_data"), e => Assert.InRange(e.Parameters["average_fps_90"], 14, 15));
            // Every second slow window takes one step: the second lowers quality from 2 to 1, the
            // fourth lowers it to 0 and turns hard mode off, the sixth halves the frame rate to
            // 30.
            Assert.Equal([2, 1, 1, 0, 0, 0], windows.Select(w => w.quality));
            Assert.Equal(0, QualitySettings.Level);
            Assert.Equal([true, true, true, false, false, false], windows.Select(w => w.hard));
            Assert.Equal([60, 60, 60, 60, 60, 30], windows.Select(w => w.fps));
            Assert.Equal((1, 1, 1), (events("button_click_auto_setting_low_1"), events("button_click_auto_setting_low_2"), events("button_click_auto_setting_low_3")));
        }
        finally
        {
            // Back to 60 frames a second and quality 2, since QualitySettings is static and would
            // carry over into later tests.
            settings.fps_toggles[1].isOn = true;
            settings.quality_toggles[2].isOn = true;
        }
    }

    [Fact]
    public void A_player_already_on_the_lowest_settings_still_reports_every_step()
    {
        using var game = new GameHarness(sessionsBefore: 1);
        game.Boot();
        game.FramesUntil(() => FrameRateMonitor.Instance is not null && settings_ui_mgr.Instance is not null);
        var settings = settings_ui_mgr.Instance!;
        settings.quality_toggles[0].isOn = true;
        battle_analytics_mgr.recorded.Clear();
        var monitor = FrameRateMonitor.Instance!;
        for (var window = 0; window < 4; window++)
        {
            // All three samples are below 20, so the window is slow however many of them the best
            // ninety percent takes in.
            monitor.frameRates.AddRange([12f, 10f, 11f]);
            monitor.AnalyzeFrameRates();
            monitor.frameRates.Clear();
        }
        Assert.Equal(4, monitor.low_fps_counts);
        Assert.Equal((1, 1), (events("button_click_auto_setting_low_1"), events("button_click_auto_setting_low_2")));
        Assert.Equal(0, settings.quality);
        settings.quality_toggles[2].isOn = true;
    }

    /// <summary>
    /// After the samples come max, min, average, average_90 and slow. In the first row the average
    /// is 545 / 10 = 54.5, cut to 54, and dropping the 5 leaves 60. In the second, dropping one 20
    /// leaves 250 / 9 = 27.8, cut to 27, so a single fast sample keeps that window from being slow.
    /// </summary>
    [Theory]
    // Nine samples of 60 and one of 5: the best nine average 60, the window is not slow.
    [InlineData(new[] { 60f, 60f, 60f, 5f, 60f, 60f, 60f, 60f, 60f, 60f }, 60, 5, 54, 60, false)]
    // The best 90 % at exactly 20 is slow; at 21 it is not.
    [InlineData(new[] { 20f, 20f, 20f, 20f, 20f, 20f, 20f, 20f, 20f, 90f }, 90, 20, 27, 27, false)]
    [InlineData(new[] { 20f, 20f, 20f, 20f, 20f, 20f, 20f, 20f, 20f, 1f }, 20, 1, 18, 20, true)]
    [InlineData(new[] { 21f, 21f, 21f, 21f, 21f, 21f, 21f, 21f, 21f, 1f }, 21, 1, 19, 21, false)]
    // Rates are truncated: 29.9 becomes 29.
    [InlineData(new[] { 29.9f, 29.9f }, 29, 29, 29, 29, false)]
    public void A_window_is_summed_up_truncated_and_slow_at_a_best_ninety_percent_of_twenty_or_less(
        float[] samples, int max, int min, int average, int average_90, bool slow)
    {
        var monitor = new FrameRateMonitor();
        monitor.frameRates.AddRange(samples);
        monitor.AnalyzeFrameRates();
        Assert.Equal((max, min, average, average_90), (monitor.max_fps, monitor.min_fps, monitor.average_fps, monitor.average_fps_90));
        Assert.Equal(slow ? 1 : 0, monitor.low_fps_counts);
    }

    [Fact]
    public void A_window_with_a_single_sample_is_dropped_without_a_report()
    {
        battle_analytics_mgr.recorded.Clear();
        var monitor = new FrameRateMonitor();
        // A rate of 5 would count as slow if it were judged, so a count of 0 shows the window was
        // dropped.
        monitor.frameRates.Add(5f);
        monitor.AnalyzeFrameRates();
        Assert.Equal(0, events("record_fps_data"));
        Assert.Equal(0, monitor.low_fps_counts);
    }
}
