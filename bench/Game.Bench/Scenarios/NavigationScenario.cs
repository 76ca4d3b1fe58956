using System.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Navigation;

namespace Game.Bench.Scenarios;

/// <summary>
/// Navigation on a 400 m × 400 m flat map with 300 boxes given as triangles: bake time, path search (start and end
/// 100–300 m apart on the ground), path quality after string pulling, searches that finish inside the game's node
/// pool, point mapping, and the speed-up of many searches spread over all workers.
/// </summary>
public sealed class NavigationScenario : IScenario
{
    private const int Obstacles = 300;
    private static readonly float3 Extents = new(10f, 10f, 10f);

    public string Name => "navigation";

    public void Run(BenchContext context)
    {
        var input = Map(seed: 12345);
        NavMeshData? data = null;
        var bake = BenchContext.MedianSeconds(context.Quick ? 1 : 3, () => data = NavMeshBuilder.Build(NavMeshBuildSettings.Ground, input));
        context.Report("bake_s", bake, "s");
        context.Report("polygons", data!.PolygonCount, "polygons");

        var world = new NavMeshWorld();
        world.AddNavMeshData(data, float3.zero, quaternion.identity);
        using var query = new NavMeshQuery(world, 4096);
        var pairs = NavigationPaths.Pairs(query, new Random(7), context.Quick ? 250 : 1000, Extents);

        var samples = new double[pairs.Length];
        var path = new PolygonId[4096];
        // Warm up long enough for the optimising compiler to have taken over the search (it waits for a method to be
        // called often, then compiles in the background), so the samples time the code a running game uses.
        var warm = Stopwatch.GetTimestamp() + Stopwatch.Frequency * (context.Quick ? 1 : 2);
        do
            foreach (var pair in pairs) NavigationPaths.Search(query, pair, path, out _);
        while (Stopwatch.GetTimestamp() < warm);
        for (var i = 0; i < pairs.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            NavigationPaths.Search(query, pairs[i], path, out _);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long nodes = 0;
        foreach (var pair in pairs)
        {
            NavigationPaths.Search(query, pair, path, out _);
            nodes += query.NodesUsed;
        }
        context.Report("nodes_per_search", (double)nodes / pairs.Length, "nodes");
        context.Report("path_us", NavigationPaths.Percentile(samples, 50), "us");
        context.Report("path_p95_us", NavigationPaths.Percentile(samples, 95), "us");

        NavigationPaths.Quality(context, query, pairs);
        NavigationPaths.Budget(context, world, pairs);
        MapLocation(context, query);
        Parallel(context, world, pairs);
    }

    private static void MapLocation(BenchContext context, NavMeshQuery query)
    {
        var random = new Random(3);
        var points = new float3[4096];
        for (var i = 0; i < points.Length; i++) points[i] = new float3(random.NextSingle() * 400f - 200f, 0.5f, random.NextSingle() * 400f - 200f);
        var rounds = context.Quick ? 20 : 200;
        var valid = 0;
        var seconds = BenchContext.MedianSeconds(5, () =>
        {
            for (var r = 0; r < rounds; r++)
            foreach (var p in points)
                if (query.IsValid(query.MapLocation(p, Extents, 0))) valid++;
        });
        context.Report("map_location_ns", seconds * 1e9 / (rounds * points.Length), "ns");
    }

    private static void Parallel(BenchContext context, NavMeshWorld world, (NavMeshLocation, NavMeshLocation)[] pairs)
    {
        // Enough searches that starting the threads is a small part of even the all-worker run.
        var searches = context.Quick ? 20_000 : 100_000;
        var workers = Environment.ProcessorCount;
        var queries = new NavMeshQuery[workers];
        for (var w = 0; w < workers; w++) queries[w] = new NavMeshQuery(world, 4096);

        double Run(int threads)
        {
            var pool = new Thread[threads];
            var start = Stopwatch.GetTimestamp();
            for (var t = 0; t < threads; t++)
            {
                var worker = t;
                pool[t] = new Thread(() =>
                {
                    var path = new PolygonId[4096];
                    for (var i = worker; i < searches; i += threads) NavigationPaths.Search(queries[worker], pairs[i % pairs.Length], path, out _);
                });
                pool[t].Start();
            }
            foreach (var thread in pool) thread.Join();
            return Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        Run(workers); // warm-up
        var one = Math.Min(Run(1), Run(1));
        var all = Math.Min(Run(workers), Run(workers));
        context.Report("workers", workers, "threads");
        context.Report("parallel_speedup", one / all, "x");
        foreach (var q in queries) q.Dispose();
    }

    /// <summary>Flat ground and 300 closed boxes of 2–10 m, 3 m high, at seeded random places, all as triangles.</summary>
    public static NavMeshBuildInput Map(int seed)
    {
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("ground", new float2(-200f, -200f), new float2(200f, 200f), 0f));
        var random = new Random(seed);
        for (var i = 0; i < Obstacles; i++)
        {
            var center = new float3(random.NextSingle() * 380f - 190f, 1.5f, random.NextSingle() * 380f - 190f);
            var half = new float3(1f + random.NextSingle() * 4f, 1.5f, 1f + random.NextSingle() * 4f);
            input.Sources.Add(NavMeshBuildSource.Box($"box {i}", center, half));
        }
        return input;
    }
}
