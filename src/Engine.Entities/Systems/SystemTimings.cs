using System.Diagnostics;

namespace Engine.Entities;

/// <summary>
/// Opt-in wall-clock time per system type, summed over every update while <see cref="Enabled"/> (groups include
/// their members), and the managed bytes each update allocated on the updating thread (jobs' worker threads are
/// not counted: run with one worker to see everything). For benchmarks and diagnostics; off costs one branch per system update.
/// </summary>
public static class SystemTimings
{
    private static readonly Dictionary<Type, (long ticks, int updates)> totals = [];
    private static readonly Dictionary<Type, long> allocated = [];

    public static bool Enabled { get; set; }

    public static void Reset()
    {
        lock (totals)
        {
            totals.Clear();
            allocated.Clear();
        }
    }

    /// <summary>The systems that took longest, with their total milliseconds and update counts.</summary>
    public static IReadOnlyList<(Type system, double milliseconds, int updates)> Top(int count)
    {
        lock (totals)
            return [.. totals.OrderByDescending(p => p.Value.ticks).Take(count)
                .Select(p => (p.Key, p.Value.ticks * 1000.0 / Stopwatch.Frequency, p.Value.updates))];
    }

    /// <summary>Managed bytes the system's updates allocated on the updating thread since the last reset (groups include their members).</summary>
    public static long AllocatedBytes(Type system)
    {
        lock (totals) return allocated.GetValueOrDefault(system);
    }

    internal static void Add(Type system, long ticks, long bytes)
    {
        lock (totals)
        {
            totals.TryGetValue(system, out var total);
            totals[system] = (total.ticks + ticks, total.updates + 1);
            allocated[system] = allocated.GetValueOrDefault(system) + bytes;
        }
    }
}
