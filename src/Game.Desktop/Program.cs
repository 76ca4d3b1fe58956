using System.Diagnostics;
using System.Globalization;
using Engine.Audio.Content;
using Engine.Core.Application;
using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Raylib;
using Engine.Services.Storage;
using Game.Boot;
using Game.Boot.Scenarios;
using Game.core;
using Game.core.localisation;
using Game.Desktop.Hosting;
using Game.presentation;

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
            return ExitCodes.BadCommandLine;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return ExitCodes.Ok;
        }
        return Run(options, Console.Out, Console.Error);
    }

    /// <summary>
    /// Runs the game with the given options, writes the summary lines to <paramref name="output"/> and, for a run
    /// that fails, the one line saying why to <paramref name="errors"/>; returns one of <see cref="ExitCodes"/>.
    /// </summary>
    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        // Checked before the window library is touched: without a display it crashes instead of failing.
        if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
            return Fail(errors, ExitCodes.NoDisplay, $"no display: use --headless ({noDisplay})");
        if (options.DataDirectory is { } dir) AppInfo.SetUserDataFolder(dir);
        var console = new ConsoleLogSink(LogLevel.Warning);
        using var file = new FileLogSink(Path.Combine(AppInfo.UserDataFolder, "game.log"));
        Log.AddSink(console);
        Log.AddSink(file);
        Console.CancelKeyPress += OnCancel;
        AppInfo.CancelQuit();
        GameLoop? loop = null;
        try
        {
            IHost host = options.Headless ? new HeadlessHost() : new WindowedHost();
            var sounds = SoundBankReader.LoadContent().Bank;
            loop = new GameLoop(options.Headless ? HeadlessHost.CreateClock() : WindowedHost.CreateClock(options), sounds, options.Seed);
            loop.InstallAsMain();
            sound_library.output = new AudioSoundOutput();
            GameBoot.RegisterCode();
            if (options.Language is { } language)
            {
                if (!LanguageConfig.usedLanguages.Contains(language))
                    return Fail(errors, ExitCodes.BadCommandLine, $"--language {language} is not offered (offered: {string.Join(", ", LanguageConfig.usedLanguages)})");
                LanguageConfig.UseForThisRun(language);
            }
            // The player's commander comes with its spell buttons; headless or with --autopilot the computer steers it, so
            // such a run gives the same fight in the window as without one.
            var armies = options.Scenario == HostOptions.ArmiesScenario ? new armies_scenario(options.Units, options.Seed, with_commanders: true,
                    player_commander: !options.Headless && !options.Autopilot) { quality = options.Quality } : null;
            var settings = new WorldSettings { Jobs = new JobOptions { WorkerCount = options.Workers ?? 0 } };
            GameLoop.EnsureWorld(armies?.world_settings(settings) ?? settings);
            using var watch = new BootWatch();
            var bootScene = GameBoot.Start(loop.Scenes);
            if (bootScene is null) return Fail(errors, ExitCodes.CannotStart, "cannot start: no boot scene (the scene list is missing, empty or unreadable)");
            var boot = watch.QuitUnlessReady(bootScene);
            if (options.TextSample) text_sample.show(loop.Scenes);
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
            if (boot is { IsCompletedSuccessfully: true, Result: { } why }) return Fail(errors, ExitCodes.CannotStart, $"cannot start: {why}");
            if (armies is null) return ExitCodes.Ok;
            if (armies.failure is { } failure) return Fail(errors, ExitCodes.ScenarioFailed, $"armies: {failure}");
            output.WriteLine(armies.result_line);
            return armies.stopped_by_step_limit
                ? Fail(errors, ExitCodes.ScenarioFailed, $"armies: the fight did not end within {armies.watch!.max_steps} steps")
                : ExitCodes.Ok;
        }
        catch (Exception e)
        {
            Log.Exception("the game stopped on an unhandled error", e);
            return Fail(errors, ExitCodes.UnhandledError, $"the game stopped on an unhandled error: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            sound_library.output = null;
            if (loop is not null) loop.Shutdown();
            else World.Default?.Dispose();
            // Writes what the last frames changed; a failing disk is logged, not thrown.
            SaveStore.CloseDefault();
            Console.CancelKeyPress -= OnCancel;
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    /// <summary>The one line on standard error of a failed run (the log file gets it too), and its code.</summary>
    private static int Fail(TextWriter errors, int code, string line)
    {
        // Info level: the console sink would print the line a second time.
        Log.Info($"exit code {code}: {line}");
        try { errors.WriteLine(line); }
        catch (IOException) { }
        return code;
    }

    private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // First Ctrl+C ends the loop cleanly (window closed, summary printed); a second one kills the process.
        if (AppInfo.QuitRequested) return;
        e.Cancel = true;
        AppInfo.Quit();
    }
}
