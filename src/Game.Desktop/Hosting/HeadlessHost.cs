using Game.Boot;
using Engine.Core.Application;
using Engine.Core.Time;

namespace Game.Desktop.Hosting;

/// <summary>No window and no GPU: the same frame at a fixed step, as fast as the machine allows.</summary>
public sealed class HeadlessHost : IHost
{
    public const double StepSeconds = 1.0 / 60.0;

    public static ManualClock CreateClock() => new(StepSeconds);

    public long Run(GameLoop loop, HostOptions options)
    {
        var clock = (ManualClock)loop.Clock;
        long frames = 0;
        while ((options.Frames is null || frames < options.Frames) && !AppInfo.QuitRequested)
        {
            clock.Step();
            loop.RunFrame();
            frames++;
        }
        return frames;
    }
}
