using System.Diagnostics;

namespace Engine.Entities;

/// <summary>
/// Opt-in wall-clock time per system type, summed over every update while <see cref="Enabled"/> (groups include
/// their members), and the managed bytes each update allocated on the updating thread and on the worker pool's
/// threads meanwhile. For benchmarks and diagnostics; off costs one branch per system update.
/// </summary>
public static class SystemTimings
{
    /// <summary>One system type's totals since the last reset.</summary>
    internal sealed class Totals
    {
        public long Ticks;
        public long Bytes;
        public int Updates;
    }

    // PERF: the benchmarks time every step, and each of the ~65 system updates a step took a lock and made two
    // dictionary updates. Now each system keeps its type's totals (see SystemBase.TimingTotals) and adds to them
    // directly; they live as long as the process, and a reset zeroes them.
    private static readonly Dictionary<Type, Totals> ByType = [];

    public static bool Enabled { get; set; }

    public static void Reset()
    {
        lock (ByType)
            foreach (var entry in ByType.Values)
            {
                Volatile.Write(ref entry.Ticks, 0);
                Volatile.Write(ref entry.Bytes, 0);
                Volatile.Write(ref entry.Updates, 0);
            }
    }

    /// <summary>The systems that took longest, with their total milliseconds and update counts.</summary>
    public static IReadOnlyList<(Type system, double milliseconds, int updates)> Top(int count)
    {
        lock (ByType)
            return [.. ByType.Where(p => Volatile.Read(ref p.Value.Updates) > 0).OrderByDescending(p => Volatile.Read(ref p.Value.Ticks)).Take(count)
                .Select(p => (p.Key, Volatile.Read(ref p.Value.Ticks) * 1000.0 / Stopwatch.Frequency, Volatile.Read(ref p.Value.Updates)))];
    }

    /// <summary>Managed bytes the system's updates allocated on the updating thread and the pool's threads since the last reset (groups include their members).</summary>
    public static long AllocatedBytes(Type system)
    {
        lock (ByType) return ByType.TryGetValue(system, out var entry) ? Volatile.Read(ref entry.Bytes) : 0;
    }

    /// <summary>The totals of <paramref name="system"/>'s type, made on first use.</summary>
    internal static Totals For(Type system)
    {
        lock (ByType)
        {
            if (!ByType.TryGetValue(system, out var entry)) ByType.Add(system, entry = new Totals());
            return entry;
        }
    }

    internal static void Add(Totals entry, long ticks, long bytes)
    {
        Interlocked.Add(ref entry.Ticks, ticks);
        Interlocked.Add(ref entry.Bytes, bytes);
        Interlocked.Increment(ref entry.Updates);
    }
}
