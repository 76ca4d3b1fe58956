using Game.Boot;
using Game.core;
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Raylib;

namespace Game.Desktop.Hosting;

/// <summary>
/// The desktop window: real time, paced to the clock's target frame rate, drawn with the debug view for now. A
/// scenario steps the headless host's fixed 1/60 s instead, as many steps as real time covers, drawn as fast as
/// the window allows, so the window shows the fight a headless run reports.
/// </summary>
public sealed class WindowedHost : IHost
{
    public static Clock CreateClock(HostOptions options) =>
        options.Scenario is null ? new Clock(new SystemTimeSource()) : HeadlessHost.CreateClock();

    public long Run(GameLoop loop, HostOptions options)
    {
        using var window = new RaylibWindow(1280, 720, "Battle");
        using var devices = DesktopDevices.Attach(loop);
        var view = new DebugView();
        var worldView = new WorldDebugDraw();
        Game_Mgr.screen_size = () => (window.Width, window.Height);
        var fixedStep = loop.Clock as ManualClock;
        var pacer = fixedStep is null ? null : new FixedStepPacer(fixedStep.StepSeconds);
        long frames = 0;
        var first = true;
        while (!window.CloseRequested && !AppInfo.QuitRequested)
        {
            var last = false;
            if (fixedStep is null || pacer is null)
            {
                window.SetTargetFrameRate(loop.Clock.TargetFrameRate);
                // The first frame has no predecessor to measure; give it one nominal step.
                loop.Clock.BeginFrame(first ? 1.0 / Math.Max(1, loop.Clock.TargetFrameRate) : window.FrameSeconds);
                loop.RunFrame();
                last = IsLast(++frames, options);
            }
            else
            {
                window.SetTargetFrameRate(0);
                for (var steps = pacer.StepsFor(window.FrameSeconds); steps > 0 && !last; steps--)
                {
                    fixedStep.Step();
                    loop.RunFrame();
                    last = IsLast(++frames, options);
                }
            }
            first = false;

            view.Draw(window, pacer is null ? loop.Clock.UnscaledDeltaTime : window.FrameSeconds, $"frame {frames}", worldView.Draw);
            if (last && options.ScreenshotPath is { } path && window.SaveScreenshot(path))
                Log.Info($"screenshot saved to {Path.GetFullPath(path)}");
            window.EndDrawing();
            if (last) break;
        }
        return frames;
    }

    /// <summary>The frame limit is reached or the game asked to quit: this frame is drawn (and saved) as the last.</summary>
    private static bool IsLast(long frames, HostOptions options) =>
        options.Frames is { } limit && frames >= limit || AppInfo.QuitRequested;
}
