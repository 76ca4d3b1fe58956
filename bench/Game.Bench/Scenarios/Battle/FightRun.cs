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

namespace Game.Bench.Scenarios.Battle;

/// <summary>What the steps of one fight window cost and held.</summary>
/// <param name="step_seconds">Each window step's time, in step order.</param>
/// <param name="bytes_per_step">Managed bytes allocated on every thread per step over the window's second half.</param>
/// <param name="presentation_share">The presentation systems' share of the window's step time (0 to 1), when timed.</param>
/// <param name="transform_share">The transform update's share of the window's step time (0 to 1), when timed.</param>
/// <param name="walk_steps">Steps from the start until the first unit fell in the fight.</param>
internal sealed record FightWindow(int units, int workers, double[] step_seconds, double bytes_per_step, int walk_steps,
    int alive_at_start, int alive_at_end, double casts_per_step, double projectiles_per_step, double buffs_per_step, double presentation_share,
    double transform_share)
{
    /// <summary>Median of the first <paramref name="count"/> window steps (all of them by default).</summary>
    public double median(int count = int.MaxValue)
    {
        var sorted = step_seconds[..Math.Min(count, step_seconds.Length)];
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}

/// <summary>
/// The armies scenario as a headless run plays it (squads 84 m apart with their commanders, both steered by the
/// computer; every frame one fixed step of the whole pipeline, presentation included): the armies walk until the
/// first unit falls in the fight, then each step is timed until half the units that took the field are gone, the fight ends or
/// the window's cap is reached.
/// </summary>
internal static class FightRun
{
    /// <summary>Armies that have not met after this many steps are a broken scenario, not a fight to measure.</summary>
    private const int max_walk_steps = 6000;

    /// <param name="skip_steps">Window steps played untimed before the timed ones, to look at a later stage of the fight.</param>
    public static FightWindow Run(int units, int workers, int max_window_steps, bool print_systems, int skip_steps = 0)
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
            var armies = new armies_scenario(units, seed: 1, with_commanders: true, player_commander: false);
            GameLoop.EnsureWorld(armies.world_settings(new WorldSettings { Jobs = new JobOptions { WorkerCount = workers } }));
            GameBoot.Start(loop.Scenes)?.Forget();
            armies.run(quit_when_done: false).Forget();
            for (var i = 0; i < 3000 && armies.watch is null; i++) Frame(loop, clock);
            var watch = armies.watch ?? throw new InvalidOperationException("the map did not load");
            watch.max_steps = int.MaxValue;

            Frame(loop, clock);
            var at_start = watch.alive;
            // The fight is on at the first death after the first release: units lost before it (pushed off the map
            // by a crowd too big for it) are no fight.
            var census = new FightCensus(World.Default!);
            var at_first_release = -1;
            var walk = 1;
            for (; (at_first_release < 0 || watch.alive == at_first_release) && !watch.finished; walk++)
            {
                if (walk == max_walk_steps) throw new InvalidOperationException($"{units} units: no fight after {max_walk_steps} steps");
                Frame(loop, clock);
                if (at_first_release < 0 && census.releases() > 0) at_first_release = watch.alive;
            }
            for (var skipped = 0; skipped < skip_steps && watch.alive > at_start / 2 && !watch.finished; skipped++) Frame(loop, clock);
            census.begin_window();
            SystemTimings.Reset();
            SystemTimings.Enabled = print_systems;
            var capacity = Math.Min(max_window_steps, 20_000);
            var samples = new List<double>(capacity);
            // Bytes allocated on every thread by the end of each step, read outside the timed step.
            var allocated = new List<long>(capacity);
            while (samples.Count < max_window_steps && watch.alive > at_start / 2 && !watch.finished)
            {
                var start = Stopwatch.GetTimestamp();
                Frame(loop, clock);
                samples.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
                allocated.Add(GC.GetTotalAllocatedBytes(precise: true));
                census.count();
            }
            SystemTimings.Enabled = false;
            // The window's first half warms what the fight first meets (a kind's first death makes a new entity shape).
            var half = allocated.Count / 2;
            var bytes = allocated.Count < 3 ? 0 : (allocated[^1] - allocated[half]) / (double)(allocated.Count - 1 - half);
            var steps = samples.Count;
            Console.Error.WriteLine($"battle: {units} units, {workers} workers: the fight's first death after {walk} steps, {skip_steps} skipped, {steps} steps measured, "
                + $"{watch.alive} of {at_start} alive at the end");
            var presentation = print_systems ? presentation_ms() / (samples.Sum() * 1e3) : 0;
            var transforms = print_systems ? transform_ms() / (samples.Sum() * 1e3) : 0;
            if (print_systems)
                foreach (var (system, ms, updates) in SystemTimings.Top(int.MaxValue))
                    if (ms / steps >= 0.15 || SystemTimings.AllocatedBytes(system) != 0)
                        Console.Error.WriteLine($"  {system.Name,-48} {ms / steps,8:0.000} ms/step ({updates} updates, {SystemTimings.AllocatedBytes(system)} B)");
            return new FightWindow(units, workers, [.. samples], bytes, walk, at_start, watch.alive,
                census.casts / (double)steps, census.projectiles / (double)steps, census.buffs / (double)steps, presentation, transforms);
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

    /// <summary>
    /// Milliseconds the presentation systems took since the timings were reset: the game's (skins, foot UI, anchors,
    /// animator links, effects) and the engine's that exist only to show the world (skeletal animators, the baked
    /// player, render bounds, effects, the camera rig).
    /// </summary>
    private static double presentation_ms()
    {
        var total = 0.0;
        foreach (var (system, ms, _) in SystemTimings.Top(int.MaxValue))
            if (!typeof(ComponentSystemGroup).IsAssignableFrom(system)
                && (system.Namespace == typeof(Game.presentation.role_foot_ui_system).Namespace || system.Assembly == typeof(Engine.Rendering.AnimatorSystem).Assembly))
                total += ms;
        return total;
    }

    /// <summary>Milliseconds of the transform update (every unit's children, presentation ones included) since the timings were reset.</summary>
    private static double transform_ms()
    {
        foreach (var (system, ms, _) in SystemTimings.Top(int.MaxValue))
            if (system == typeof(Engine.Entities.Transforms.TransformSystemGroup)) return ms;
        return 0;
    }

    private static void Frame(GameLoop loop, ManualClock clock)
    {
        clock.Step();
        loop.RunFrame();
    }
}
