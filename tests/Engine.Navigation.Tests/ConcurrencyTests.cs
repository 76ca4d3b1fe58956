/*
 * Checks that searches can run side by side on one shared mesh world and that repeated ones cost
 * no garbage. The first test solves random pairs on one thread, then again on eight threads that
 * each own a query, and compares the results by index. The second runs the whole cycle of mapping,
 * searching and string pulling once to warm up, then measures allocations over 20 more runs.
 */
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class ConcurrencyTests
{
    [Fact]
    public void Eight_workers_find_the_same_paths_as_one()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Boxes(seed: 11, size: 120f, count: 60)));
        var random = new Random(4);
        var pairs = new List<(NavMeshLocation, NavMeshLocation)>();
        while (pairs.Count < 400)
        {
            var a = world.Map(new float3(random.NextSingle() * 120f, 0f, random.NextSingle() * 120f), new float3(5f));
            var b = world.Map(new float3(random.NextSingle() * 120f, 0f, random.NextSingle() * 120f), new float3(5f));
            // Points deep inside a box may not map, so pairs are drawn until 400 are valid.
            if (world.Query.IsValid(a) && world.Query.IsValid(b)) pairs.Add((a, b));
        }
        var sequential = pairs.Select(p => world.FindPath(world.Query, p.Item1, p.Item2)).ToArray();

        var parallel = new (PathQueryStatus, PolygonId[])[pairs.Count];
        var mappedEnds = new PolygonId[pairs.Count];
        var threads = Enumerable.Range(0, 8).Select(w => new Thread(() =>
        {
            // One query per thread, since a query holds the state of its running search. Its 128
            // nodes match the pool of world.Query, so searches that run out stop at the same
            // place.
            using var query = new NavMeshQuery(world.World, 128);
            // Interleaved so all workers run at once over every part of the list, twice.
            for (var round = 0; round < 2; round++)
            for (var i = w; i < pairs.Count; i += 8)
            {
                var found = world.FindPath(query, pairs[i].Item1, pairs[i].Item2);
                mappedEnds[i] = query.MapLocation(pairs[i].Item2.position, new float3(1f), 0).polygon;
                parallel[i] = found;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Compared only after the joins, on the test's own thread, where a failed assert is
        // reported as a test failure.
        for (var i = 0; i < pairs.Count; i++)
        {
            Assert.Equal(sequential[i].Status, parallel[i].Item1);
            Assert.Equal(sequential[i].Path, parallel[i].Item2);
            Assert.Equal(pairs[i].Item2.polygon, mappedEnds[i]);
        }
        // Guards against a map so open that only trivial paths were compared.
        Assert.Contains(sequential, s => s.Path.Length > 10);
    }

    [Fact]
    public void Warm_searches_mapping_and_string_pulling_allocate_nothing()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Boxes(seed: 11, size: 120f, count: 60)));
        var from = world.Map(new float3(5f, 0f, 5f));
        var to = world.Map(new float3(110f, 0f, 100f));
        var path = new PolygonId[128];
        var corners = new NavMeshLocation[128];
        void Round()
        {
            var status = world.Query.BeginFindPath(world.Query.MapLocation(from.position, new float3(1f), 0), to);
            while (status.IsInProgress()) status = world.Query.UpdateFindPath(64, out _);
            world.Query.EndFindPath(out var size);
            world.Query.GetPathResult(path.AsSpan(0, size));
            world.Query.FindStraightPath(from.position, to.position, path.AsSpan(0, size), corners, out _);
        }
        // The first run pays for JIT compilation and one-time setup, which would otherwise count
        // as allocations.
        Round();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Round();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
