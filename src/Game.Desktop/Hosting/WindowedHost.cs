using System.Diagnostics;
using System.Globalization;
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Raylib.UI;
using Engine.Rendering;
using Engine.UI;
using Game.Boot;
using Game.core;
using Game.presentation;

namespace Game.Desktop.Hosting;

/// <summary>
/// The desktop window: real time, paced to the clock's target frame rate. A scenario steps the headless host's
/// fixed 1/60 s instead, as many steps as real time covers, drawn as fast as the window allows, so the window
/// shows the fight a headless run reports. The world is drawn from the main camera, which the game's camera rig
/// drives (the free camera takes over at the first orbit input or on F2), with the collider view over it on F1
/// or with --debug-view, full screen on F11.
/// </summary>
public sealed class WindowedHost : IHost
{
    private static readonly float4 HudColour = new(0.96f, 0.96f, 0.96f, 1f);

    public static Clock CreateClock(HostOptions options) =>
        options.Scenario is null ? new Clock(new SystemTimeSource()) : HeadlessHost.CreateClock();

    public long Run(GameLoop loop, HostOptions options)
    {
        using var window = new RaylibWindow(1280, 720, "Battle");
        using var devices = DesktopDevices.Attach(loop);
        using var renderer = new SceneRenderer();
        ScreenCapture.Backend = new RaylibCapture(renderer);
        // The developer's high-resolution picture (F12) comes with the debug view.
        ScreenCapture_KW.developer_tools = options.DebugView;
        var view = new WindowView(options.DebugView);
        var frameTimes = new FrameTimes();
        var drawTimes = new FrameTimes();
        using var ui = new RaylibUIRenderer();
        UIContext.Main.EventSystem.Clipboard = new RaylibClipboard();
        Game_Mgr.screen_size = () => (window.Width, window.Height);
        var fixedStep = loop.Clock as ManualClock;
        var pacer = fixedStep is null ? null : new FixedStepPacer(fixedStep.StepSeconds);
        long frames = 0;
        var first = true;
        try
        {
            while (!window.CloseRequested && !AppInfo.QuitRequested)
            {
                var last = false;
                UIContext.Main.ScreenSize = new float2(window.Width, window.Height);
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
                // The first frames load the game; the times worth keeping are the ones after.
                if (frames > 30) frameTimes.Add(window.FrameSeconds * 1000.0);

                var camera = view.Update(window, pacer is null ? loop.Clock.UnscaledDeltaTime : window.FrameSeconds);
                window.BeginDrawing();
                var drawStart = Stopwatch.GetTimestamp();
                renderer.Render(World.Default is { IsCreated: true } world ? world.EntityManager : null, camera, window.Width, window.Height);
                if (frames > 30) drawTimes.Add(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
                view.DrawOverlay(camera);
                ui.Draw(UIContext.Main, window.Height);
                window.DrawText(view.Status(window.MeasuredFramesPerSecond, renderer.Stats, loop.Clock.UnscaledTime), 10, 10, 20, HudColour);
                // The last frame as the player sees it, interface included (offscreen captures draw the world alone).
                if (last && options.ScreenshotPath is { } path && window.SaveFrameToPng(Path.GetFullPath(path)))
                    Log.Info($"screenshot saved to {Path.GetFullPath(path)}");
                window.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            ScreenCapture.Backend = null;
            ScreenCapture_KW.developer_tools = false;
        }
        if (frameTimes.Count > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"window: median frame {frameTimes.Median():0.0} ms, median scene submission {drawTimes.Median():0.00} ms over the last {frameTimes.Count} frames; last frame {renderer.Stats}"));
        return frames;
    }

    /// <summary>The frame limit is reached or the game asked to quit: this frame is drawn (and saved) as the last.</summary>
    private static bool IsLast(long frames, HostOptions options) =>
        options.Frames is { } limit && frames >= limit || AppInfo.QuitRequested;
}
