using Game.Boot;
using Game.core;
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Raylib;

namespace Game.Desktop.Hosting;

/// <summary>The desktop window: real time, paced to the clock's target frame rate, drawn with the debug view for now.</summary>
public sealed class WindowedHost : IHost
{
    public static Clock CreateClock() => new(new SystemTimeSource());

    public long Run(GameLoop loop, HostOptions options)
    {
        using var window = new RaylibWindow(1280, 720, "Battle");
        var view = new DebugView();
        var worldView = new WorldDebugDraw();
        Game_Mgr.screen_size = () => (window.Width, window.Height);
        long frames = 0;
        var first = true;
        while (!window.CloseRequested && !AppInfo.QuitRequested)
        {
            window.SetTargetFrameRate(loop.Clock.TargetFrameRate);
            // The first frame has no predecessor to measure; give it one nominal step.
            loop.Clock.BeginFrame(first ? 1.0 / Math.Max(1, loop.Clock.TargetFrameRate) : window.FrameSeconds);
            first = false;
            loop.RunFrame();
            frames++;

            var last = options.Frames is { } limit && frames >= limit;
            view.Draw(window, loop.Clock.UnscaledDeltaTime, $"frame {frames}", worldView.Draw);
            if (last && options.ScreenshotPath is { } path && window.SaveScreenshot(path))
                Log.Info($"screenshot saved to {Path.GetFullPath(path)}");
            window.EndDrawing();
            if (last) break;
        }
        return frames;
    }
}
