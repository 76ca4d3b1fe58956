using System.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Navigation;

namespace Game.Bench.Scenarios;

/// <summary>The path measurements of the navigation scenario: pair choice, the game's search loop, quality and budget.</summary>
internal static class NavigationPaths
{
    /// <summary>The game's node pool and corner limit per path.</summary>
    private const int GamePool = 128;
    private const int GameCorners = 128;

    /// <summary>
    /// Path length over straight-line distance and corridor length of every pair, searched without a node limit and
    /// pulled tight; and how many pairs the search completes at all.
    /// </summary>
    public static void Quality(BenchContext context, NavMeshQuery query, (NavMeshLocation Start, NavMeshLocation End)[] pairs)
    {
        var path = new PolygonId[query.NodePoolSize];
        var corners = new NavMeshLocation[4096];
        var ratios = new List<double>();
        var corridors = new List<double>();
        foreach (var pair in pairs)
        {
            var status = Search(query, pair, path, out var size);
            if (!Complete(status)) continue;
            corridors.Add(size);
            if (!query.FindStraightPath(pair.Start.position, pair.End.position, path.AsSpan(0, size), corners, out var count).IsSuccess()) continue;
            var length = 0.0;
            for (var i = 1; i < count; i++) length += math.distance(corners[i - 1].position, corners[i].position);
            ratios.Add(length / math.distance(pair.Start.position, pair.End.position));
        }
        context.Report("complete_unbounded", 100.0 * corridors.Count / pairs.Length, "%");
        context.Report("path_length_ratio_median", Percentile([.. ratios], 50), "x");
        context.Report("path_length_ratio_p95", Percentile([.. ratios], 95), "x");
        context.Report("corridor_polygons_median", Percentile([.. corridors], 50), "polygons");
    }

    /// <summary>
    /// The game's own case: a pool of 128 nodes, its budget rule, 128 corners. A pair completes within the budget when
    /// the search reaches the end polygon and every corner fits; its search and string pulling are timed.
    /// </summary>
    public static void Budget(BenchContext context, NavMeshWorld world, (NavMeshLocation Start, NavMeshLocation End)[] pairs)
    {
        using var query = new NavMeshQuery(world, GamePool);
        var path = new PolygonId[GamePool];
        var corners = new NavMeshLocation[GameCorners];
        foreach (var pair in pairs) Search(query, pair, path, out _); // warm-up
        var searchComplete = 0;
        var searchTimes = new List<double>();
        var straightTimes = new List<double>();
        foreach (var pair in pairs)
        {
            var begin = Stopwatch.GetTimestamp();
            var status = Search(query, pair, path, out var size);
            var searched = Stopwatch.GetElapsedTime(begin).TotalMicroseconds;
            if (!Complete(status)) continue;
            searchComplete++;
            begin = Stopwatch.GetTimestamp();
            var straight = query.FindStraightPath(pair.Start.position, pair.End.position, path.AsSpan(0, size), corners, out _);
            var pulled = Stopwatch.GetElapsedTime(begin).TotalMicroseconds;
            if (straight != PathQueryStatus.Success) continue;
            searchTimes.Add(searched);
            straightTimes.Add(pulled);
        }
        context.Report("complete_with_128_nodes", 100.0 * searchComplete / pairs.Length, "%");
        context.Report("complete_within_budget", 100.0 * searchTimes.Count / pairs.Length, "%");
        context.Report("path_complete_us", Percentile([.. searchTimes], 50), "us");
        context.Report("straight_path_us", Percentile([.. straightTimes], 50), "us");
    }

    private static bool Complete(PathQueryStatus status) => status.IsSuccess() && !status.Has(PathQueryStatus.PartialResult);

    /// <summary>What the game's path step does: begin, update with a doubling budget, end, copy the polygons.</summary>
    public static PathQueryStatus Search(NavMeshQuery query, (NavMeshLocation Start, NavMeshLocation End) pair, PolygonId[] path, out int size)
    {
        size = 0;
        var status = query.BeginFindPath(pair.Start, pair.End);
        var budget = 256;
        while (status.IsInProgress())
        {
            status = query.UpdateFindPath(budget, out _);
            if (status.Has(PathQueryStatus.OutOfNodes)) budget *= 2;
        }
        if (!status.IsSuccess()) return status;
        status = query.EndFindPath(out size);
        query.GetPathResult(path.AsSpan(0, size));
        return status;
    }

    /// <summary>Seeded pairs on the ground (not on a box top) 100–300 m apart.</summary>
    public static (NavMeshLocation, NavMeshLocation)[] Pairs(NavMeshQuery query, Random random, int count, float3 extents)
    {
        var pairs = new List<(NavMeshLocation, NavMeshLocation)>();
        while (pairs.Count < count)
        {
            var a = query.MapLocation(new float3(random.NextSingle() * 390f - 195f, 0f, random.NextSingle() * 390f - 195f), extents, 0);
            var b = query.MapLocation(new float3(random.NextSingle() * 390f - 195f, 0f, random.NextSingle() * 390f - 195f), extents, 0);
            if (!query.IsValid(a) || !query.IsValid(b) || a.position.y > 0.5f || b.position.y > 0.5f) continue;
            var d = math.distance(a.position, b.position);
            if (d is >= 100f and <= 300f) pairs.Add((a, b));
        }
        return [.. pairs];
    }

    public static double Percentile(double[] samples, int percent)
    {
        if (samples.Length == 0) return double.NaN;
        Array.Sort(samples);
        return samples[Math.Min(samples.Length - 1, samples.Length * percent / 100)];
    }
}
