using System.Diagnostics;
using Engine.Entities.Jobs;

namespace Game.Bench.Scenarios.Battle;

/// <summary>
/// The whole game headless, fighting the armies scenario: the armies march from 84 m apart, meet and fight, and the
/// step median is taken from the first death until half the units are gone (or the window's cap), with all workers,
/// at 1,000, 20,000 and 100,000 units; beside it the releases, projectiles and buffs per step that window held, the
/// speed-up of all workers over one on the window's first steps at 20,000, allocation per step once the fight is
/// warm, the presentation systems' share of the 20,000-unit window (the game's skin shading, foot bars, anchors and
/// animator links and the engine's animators, render bounds and effects are computed headless too; only drawing is
/// left out) with the transform update's share beside it, and the process's peak working set after each size. A short run measures 1,000 and 20,000 units over the
/// fight's first steps, without the speed-up.
/// To profile one stage of one fight: --units N [--skip WINDOW_STEPS] [--steps N] [--workers N] measures only that
/// (the systems' times are printed to the error stream).
/// </summary>
public sealed class BattleScenario : IScenario
{
    public string Name => "battle";

    /// <summary>Largest window per size: long enough to hold the fight at its thickest, short enough to run.</summary>
    private static int window_cap(int units, bool quick) => units switch
    {
        <= 1000 => quick ? 300 : 20_000,
        <= 20_000 => quick ? 120 : 1_800,
        _ => 600,
    };

    /// <summary>One worker is slow: this many window steps give a steady enough median for the ratio.</summary>
    private const int speedup_steps = 120;

    public void Run(BenchContext context)
    {
        var all = JobsUtility.ProcessorWorkerCount;
        if (context.Option("units") is { } profiled)
        {
            var stage = FightRun.Run(profiled, context.Option("workers") ?? all, context.Option("steps") ?? 200, print_systems: true,
                skip_steps: context.Option("skip") ?? 0);
            context.Report($"fight_step_ms_{profiled}", stage.median() * 1e3, "ms");
            context.Report($"fight_casts_per_step_{profiled}", stage.casts_per_step, "casts");
            context.Report($"fight_projectiles_per_step_{profiled}", stage.projectiles_per_step, "projectiles");
            context.Report($"fight_alloc_bytes_per_step_{profiled}", stage.bytes_per_step, "B");
            context.Report($"peak_mb_{profiled}", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
            return;
        }
        int[] sizes = context.Quick ? [1000, 20_000] : [1000, 20_000, 100_000];
        var per_unit_1000 = 0.0;
        foreach (var units in sizes)
        {
            var fight = FightRun.Run(units, all, window_cap(units, context.Quick), print_systems: true);
            var median = fight.median();
            context.Report($"fight_step_ms_{units}", median * 1e3, "ms");
            context.Report($"fight_casts_per_step_{units}", fight.casts_per_step, "casts");
            context.Report($"fight_projectiles_per_step_{units}", fight.projectiles_per_step, "projectiles");
            context.Report($"fight_buffs_per_step_{units}", fight.buffs_per_step, "buffs");
            context.Report($"fight_window_steps_{units}", fight.step_seconds.Length, "steps");
            if (units == 1000) per_unit_1000 = median / units;
            if (units == 20_000)
            {
                context.Report("fight_alloc_bytes_per_step", fight.bytes_per_step, "B");
                context.Report("presentation_share_20000", fight.presentation_share * 100, "%");
                context.Report("transform_share_20000", fight.transform_share * 100, "%");
                context.Report("fight_unit_cost_ratio_20000", median / units / per_unit_1000, "x");
                // One worker walks the whole march first: too long for a short run.
                if (!context.Quick)
                {
                    var single = FightRun.Run(units, 1, speedup_steps, print_systems: false);
                    context.Report("fight_speedup_20000", single.median() / fight.median(speedup_steps), "x");
                }
            }
            if (units >= 20_000) context.Report($"peak_mb_{units}", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        }
    }
}
