using System.Diagnostics;
using System.Globalization;
using Engine.Core.Application;
using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.Boot;
using Game.Boot.Scenarios;
using Game.core;
using Game.Desktop.Hosting;

namespace Game.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        return Run(options, Console.Out);
    }

    /// <summary>Runs the game with the given options and writes the one summary line to <paramref name="output"/>.</summary>
    public static int Run(HostOptions options, TextWriter output)
    {
        if (options.DataDirectory is { } dir) AppInfo.SetUserDataFolder(dir);
        var console = new ConsoleLogSink(LogLevel.Warning);
        using var file = new FileLogSink(Path.Combine(AppInfo.UserDataFolder, "game.log"));
        Log.AddSink(console);
        Log.AddSink(file);
        Console.CancelKeyPress += OnCancel;
        try
        {
            IHost host = options.Headless ? new HeadlessHost() : new WindowedHost();
            var loop = new GameLoop(options.Headless ? HeadlessHost.CreateClock() : WindowedHost.CreateClock());
            loop.InstallAsMain();
            GameBoot.RegisterCode();
            GameLoop.EnsureWorld();
            if (options.Workers is { } workers) JobsUtility.SetWorkerCount(workers);
            GameBoot.Start(loop.Scenes)?.Forget();
            var armies = options.Scenario == HostOptions.ArmiesScenario ? new armies_scenario(options.Units, options.Seed) : null;
            armies?.run(quit_when_done: true).Forget();
            Log.Info($"game {AppInfo.Version} starting ({(options.Headless ? "headless" : "windowed")}), data in {AppInfo.UserDataFolder}");

            var started = Stopwatch.GetTimestamp();
            var frames = host.Run(loop, options);
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={frames} seconds={seconds:0.###}"));
            if (Game_Mgr.Instance is { } mgr)
            {
                var state = mgr.battle_state;
                output.WriteLine($"battle mode={state.battle_mode} progress={state.battle_progress} map={mgr.current_map_index} teams={mgr.all_team_es.Count}");
            }
            if (armies is not null) output.WriteLine(armies.result_line ?? "armies unfinished");
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception("the game stopped on an unhandled error", e);
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            World.Default?.Dispose();
            Console.CancelKeyPress -= OnCancel;
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // First Ctrl+C ends the loop cleanly (window closed, summary printed); a second one kills the process.
        if (AppInfo.QuitRequested) return;
        e.Cancel = true;
        AppInfo.Quit();
    }
}
