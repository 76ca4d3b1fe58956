using System.Diagnostics;

namespace Engine.Entities;

/// <summary>
/// Opt-in wall-clock time per system type, summed over every update while <see cref="Enabled"/> (groups include
/// their members). For benchmarks and diagnostics; off costs one branch per system update.
/// </summary>
public static class SystemTimings
{
    private static readonly Dictionary<Type, (long ticks, int updates)> totals = [];

    public static bool Enabled { get; set; }

    public static void Reset()
    {
        lock (totals) totals.Clear();
    }

    /// <summary>The systems that took longest, with their total milliseconds and update counts.</summary>
    public static IReadOnlyList<(Type system, double milliseconds, int updates)> Top(int count)
    {
        lock (totals)
            return [.. totals.OrderByDescending(p => p.Value.ticks).Take(count)
                .Select(p => (p.Key, p.Value.ticks * 1000.0 / Stopwatch.Frequency, p.Value.updates))];
    }

    internal static void Add(Type system, long ticks)
    {
        lock (totals)
        {
            totals.TryGetValue(system, out var total);
            totals[system] = (total.ticks + ticks, total.updates + 1);
        }
    }
}
