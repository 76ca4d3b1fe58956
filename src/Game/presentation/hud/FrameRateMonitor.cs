using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Scenes;
using Game.meta;

namespace Game.presentation;

/// <summary>
/// Samples the frame rate once a second of game time and sums it up in windows (the first 10 s, then every 30 s),
/// each reported to analytics. A window whose best 90 % of samples average 20 frames a second or less is slow; the
/// 2nd slow window lowers the render quality to 1, the 4th to 0 and switches hard mode off, the 6th drops the frame
/// rate from 60 to 30, each through the settings' own toggles and each reported as a button event. Starts 4 s after
/// it is made; the count of slow windows lives as long as the monitor.
/// </summary>
public sealed class FrameRateMonitor : SingletonBehaviour<FrameRateMonitor>
{
    /// <summary>A window is slow when its best share averages this many frames a second or fewer.</summary>
    public const int slow_fps = 20;

    public const int start_delay_ms = 4000;

    public float record_cd = 1f;
    public float record_cd_timer;
    public float duration_1 = 10f;
    public float duration_2 = 30f;

    /// <summary>The game time at which the current window ends.</summary>
    public double duration_timer;

    public float percentile = 0.9f;
    public readonly List<float> frameRates = new(64);
    public bool isMonitoring;
    public int max_fps, min_fps, average_fps, average_fps_90;
    public int low_fps_counts;

    protected override void Awake() => begin().Forget();

    private async Task begin()
    {
        await Flow.Delay(start_delay_ms);
        if (!IsAlive) return;
        isMonitoring = true;
        duration_timer = Clock.Main.Time + duration_1;
    }

    protected override void Update()
    {
        if (!isMonitoring) return;
        var clock = Clock.Main;
        var dt = clock.DeltaTime;
        record_cd_timer += dt;
        if (record_cd_timer > record_cd)
        {
            record_cd_timer = 0f;
            // The rate of this one frame, not an average over the second.
            if (dt != 0f) frameRates.Add(1f / dt);
        }
        if (clock.Time < duration_timer) return;
        AnalyzeFrameRates();
        frameRates.Clear();
        duration_timer = clock.Time + duration_2;
    }

    /// <summary>Sums up the current window, reports it and lowers the settings when it was slow; a window too short to have a best share is dropped.</summary>
    public void AnalyzeFrameRates()
    {
        var best = (int)(percentile * frameRates.Count);
        if (best < 1) return;
        frameRates.Sort(static (a, b) => b.CompareTo(a));
        double sum = 0, best_sum = 0;
        for (var i = 0; i < frameRates.Count; i++)
        {
            sum += frameRates[i];
            if (i < best) best_sum += frameRates[i];
        }
        max_fps = (int)frameRates[0];
        min_fps = (int)frameRates[^1];
        average_fps = (int)(sum / frameRates.Count);
        average_fps_90 = (int)(best_sum / best);
#if DEBUG
        Log.Info($"Average of Top {percentile * 100f}% Frame Rates: {average_fps_90}");
#endif
        battle_analytics_mgr.record_fps_data(average_fps, max_fps, min_fps, average_fps_90);
        auto_setting_low();
    }

    /// <summary>One step down the settings for the slow windows counted so far; the event of a step is sent even when the setting is already that low.</summary>
    public void auto_setting_low()
    {
        if (average_fps_90 > slow_fps) return;
        low_fps_counts++;
        var settings = settings_ui_mgr.Instance;
        switch (low_fps_counts)
        {
            case 2:
                if (settings is { quality: > 1 }) settings.quality_toggles[1].isOn = true;
                battle_analytics_mgr.button_click("auto_setting_low_1");
                break;
            case 4:
                if (settings is { quality: > 0 }) settings.quality_toggles[0].isOn = true;
                if (settings is { hardcoremode: true } && settings.hardcoremode_toggle is { } hard) hard.isOn = false;
                battle_analytics_mgr.button_click("auto_setting_low_2");
                break;
            case 6:
                if (settings is { fps_level: 1 }) settings.fps_toggles[0].isOn = true;
                battle_analytics_mgr.button_click("auto_setting_low_3");
                break;
        }
    }
}
