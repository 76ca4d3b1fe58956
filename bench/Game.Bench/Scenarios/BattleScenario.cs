using System.Diagnostics;
using Engine.Core.Application;
using Engine.Core.Flows;
using Engine.Core.Storage;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Scenes.Content.Assets;
using Engine.Services.Storage;
using Game.Boot;
using Game.Boot.Scenarios;

namespace Game.Bench.Scenarios;

/// <summary>
/// The whole game headless on the first map: every frame is one fixed step of the full pipeline. Two armies in
/// contact: the median step over the first 600 steps at 1,000, 5,000 and 20,000 units with all workers, the
/// 20,000-unit speed-up over one worker, the presentation systems' share of the 20,000-unit steps (they compute skin
/// shading, foot bars and anchors here too; only drawing is left out), managed allocation per step after warm-up and
/// the peak working set. Two
/// armies that start apart and march in formation: the median step from the start until they have fought a while.
/// </summary>
public sealed class BattleScenario : IScenario
{
    public string Name => "battle";

    public void Run(BenchContext context)
    {
        var steps = context.Quick ? 120 : 600;
        int[] sizes = context.Quick ? [1000, 5000] : [1000, 5000, 20_000];
        var all = JobsUtility.ProcessorWorkerCount;
        var largest = sizes[^1];
        double largest_all = 0, alloc = 0, presentation = 0;
        foreach (var units in sizes)
        {
            var (median, bytes, share) = Measure(units, steps, all);
            context.Report($"step_ms_{units}", median * 1e3, "ms");
            if (units == largest) (largest_all, alloc, presentation) = (median, bytes, share);
        }
        // One worker is slow at the largest size: 60 steps give a steady enough median for the ratio.
        var (single, _, _) = Measure(largest, 60, 1);
        context.Report($"speedup_{largest}", single / largest_all, "x");
        context.Report($"presentation_share_{largest}", presentation * 100, "%");
        context.Report("alloc_bytes_per_step", alloc, "B");
        context.Report($"peak_mb_{largest}", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        foreach (var units in context.Quick ? [5000] : new[] { 5000, 20_000 })
        {
            var (median, _, _) = Measure(units, 0, all, in_contact: false);
            context.Report($"walk_step_ms_{units}", median * 1e3, "ms");
        }
    }

    /// <summary>Steps after the first death that a walking run keeps measuring: the armies meeting and fighting.</summary>
    private const int walk_steps_after_contact = 300;

    /// <summary>A walking run that has not met after this many steps is measured as it stands.</summary>
    private const int walk_max_steps = 4000;

    /// <summary>
    /// Median step time (s) and managed bytes allocated per step over the second half of the run: <paramref name="steps"/>
    /// steps in contact, or for a walking run from the start until <see cref="walk_steps_after_contact"/> steps after
    /// the first unit fell; and with several workers the presentation systems' share of all the steps' time (0 to 1).
    /// </summary>
    private static (double median, double bytes_per_step, double presentation_share) Measure(int units, int steps, int workers, bool in_contact = true)
    {
        var data = Path.Combine(Path.GetTempPath(), "game-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        AppInfo.SetUserDataFolder(data);
        Preferences.Default = new Preferences(Path.Combine(data, Preferences.DefaultFileName));
        Preferences.Default.SetInt("session_count", 2);
        ContentAssets.Clear();
        var clock = new ManualClock(1.0 / 60.0);
        var loop = new GameLoop(clock);
        loop.InstallAsMain();
        try
        {
            GameBoot.RegisterCode();
            var armies = new armies_scenario(units, seed: 1, in_contact: in_contact);
            GameLoop.EnsureWorld(armies.world_settings(new WorldSettings { Jobs = new JobOptions { WorkerCount = workers } }));
            GameBoot.Start(loop.Scenes)?.Forget();
            armies.run(quit_when_done: false).Forget();
            for (var i = 0; i < 3000 && armies.watch is null; i++) Frame(loop, clock);
            if (armies.watch is null) throw new InvalidOperationException("the map did not load");
            armies.watch.max_steps = int.MaxValue;

            SystemTimings.Reset();
            SystemTimings.Enabled = workers > 1;
            var samples = new List<double>(in_contact ? steps : walk_max_steps);
            var allocated_from = GC.GetTotalAllocatedBytes(precise: true);
            var end = in_contact ? steps : walk_max_steps;
            for (var i = 0; i < end; i++)
            {
                if (in_contact && i == steps / 2) allocated_from = GC.GetTotalAllocatedBytes(precise: true);
                var start = Stopwatch.GetTimestamp();
                Frame(loop, clock);
                samples.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
                if (!in_contact && end == walk_max_steps && armies.watch.steps > 1 && armies.watch.alive_by_team.Values.Sum() < units) end = Math.Min(end, i + 1 + walk_steps_after_contact);
            }
            steps = samples.Count;
            var bytes = (GC.GetTotalAllocatedBytes(precise: true) - allocated_from) / (double)(in_contact ? steps - steps / 2 : steps);
            var alive = armies.watch.alive_by_team.Values.Sum();
            Console.Error.WriteLine($"battle: {units} units {(in_contact ? "in contact" : "walking")}, {workers} workers, {steps} steps, {alive} alive at the end");
            var presentation = 0.0;
            if (SystemTimings.Enabled)
            {
                SystemTimings.Enabled = false;
                foreach (var (system, ms, updates) in SystemTimings.Top(20))
                    Console.Error.WriteLine($"  {system.Name,-48} {ms / steps,8:0.000} ms/step ({updates} updates)");
                presentation = presentation_ms() / (samples.Sum() * 1e3);
            }
            samples.Sort();
            return (samples[steps / 2], bytes, presentation);
        }
        finally
        {
            foreach (var scene in loop.Scenes.Scenes.ToList())
                if (!scene.IsPersistent) _ = loop.Scenes.UnloadSceneAsync(scene);
            Frame(loop, clock);
            World.Default?.Dispose();
            SaveStore.CloseDefault();
            AppInfo.SetUserDataFolder(null);
            Preferences.Default = null;
            ContentAssets.Clear();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds the game's presentation systems (skins, foot UI, anchors, effects) took since the timings were reset.</summary>
    private static double presentation_ms()
    {
        var total = 0.0;
        foreach (var (system, ms, _) in SystemTimings.Top(int.MaxValue))
            if (system.Namespace == typeof(Game.presentation.role_foot_ui_system).Namespace && !typeof(ComponentSystemGroup).IsAssignableFrom(system))
                total += ms;
        return total;
    }

    private static void Frame(GameLoop loop, ManualClock clock)
    {
        clock.Step();
        loop.RunFrame();
    }
}
