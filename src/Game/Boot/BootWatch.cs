using System.Globalization;
using Engine.Core.Application;
using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Time;
using Game.core;

namespace Game.Boot;

/// <summary>
/// Follows the start-up until the first map is playable: its templates registered and its two teams made. A broken
/// scene, map, template or manager logs why and then leaves the boot waiting for ever, so a boot that is not there
/// after <see cref="DeadlineSeconds"/> of frame time is given up, naming the first error logged since the watch was
/// made. Make it before the boot begins, so that error is the start-up's own.
/// </summary>
public sealed class BootWatch : IDisposable
{
    /// <summary>Frame time, far past what a healthy boot needs (about 1.1 s, some 65 frames).</summary>
    public const double DeadlineSeconds = 30;

    private readonly FirstErrorSink _errors = new();
    private bool _waited;

    public BootWatch() => Log.AddSink(_errors);

    /// <summary>Stops noting errors; a finished wait has already done so.</summary>
    public void Dispose() => Log.RemoveSink(_errors);

    /// <summary>True once the first map's template registry is built and its teams exist.</summary>
    public static bool MapReady() =>
        Game_Mgr.Instance is { } mgr && mgr.all_team_es.Count >= 2 && Game_Mgr.pool?.is_done() == true;

    /// <summary>
    /// Waits frame by frame until <see cref="MapReady"/>; null then. Otherwise why not: <paramref name="bootScene"/>
    /// failed, or <paramref name="deadlineSeconds"/> of unscaled frame time went by. One wait per watch.
    /// </summary>
    public async Task<string?> WaitForMap(Task? bootScene = null, double deadlineSeconds = DeadlineSeconds)
    {
        if (_waited) throw new InvalidOperationException("a boot watch waits once");
        _waited = true;
        try
        {
            var waited = 0.0;
            while (!MapReady())
            {
                if (bootScene is { IsFaulted: true })
                    return $"the boot scene did not load: {bootScene.Exception!.GetBaseException().Message}";
                if (waited > deadlineSeconds)
                {
                    var why = string.Create(CultureInfo.InvariantCulture, $"the first map and its teams were not ready after {deadlineSeconds:0} s");
                    return _errors.First is { } first ? $"{why}; first error: {first}" : why;
                }
                await Flow.DelayFrames(1);
                waited += Clock.Main.UnscaledDeltaTime;
            }
            return null;
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>As <see cref="WaitForMap"/>, and on a failure asks the host to quit (the host reports it).</summary>
    public async Task<string?> QuitUnlessReady(Task? bootScene)
    {
        var failure = await WaitForMap(bootScene);
        if (failure is not null) AppInfo.Quit();
        return failure;
    }

    /// <summary>Keeps the first error or exception message it is given; safe from any thread.</summary>
    private sealed class FirstErrorSink : ILogSink
    {
        private string? _first;

        public string? First => Volatile.Read(ref _first);

        public void Write(in LogEntry entry)
        {
            if (entry.Level < LogLevel.Error || _first is not null) return;
            Interlocked.CompareExchange(ref _first, entry.Message, null);
        }
    }
}
