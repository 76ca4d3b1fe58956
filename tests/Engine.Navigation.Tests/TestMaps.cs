using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

/// <summary>Small maps and a world around a baked mesh, shared by the tests.</summary>
internal static class TestMaps
{
    public static readonly float3 SmallExtents = new(0.5f, 1f, 0.5f);

    /// <summary>Seeds for tests that try several random maps.</summary>
    public static TheoryData<int> Seeds => [1, 2, 3, 4, 5, 6];

    public static NavMeshBuildSettings Ground(float radius = 0.5f, float cell = 0.25f) =>
        NavMeshBuildSettings.Ground with { agentRadius = radius, cellSize = cell };

    public static NavMeshBuildInput Square(float size, float y = 0f)
    {
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("ground", new float2(0f, 0f), new float2(size, size), y));
        return input;
    }

    public static NavMeshData Bake(NavMeshBuildInput input, NavMeshBuildSettings? settings = null) =>
        NavMeshBuilder.Build(settings ?? Ground(), input) ?? throw new InvalidOperationException("bake refused");

    /// <summary>
    /// A 320 m square cut into 3 m lanes by 1 m walls, each wall open at alternate ends: the only way from the first
    /// lane to the last walks every lane, through far more polygons than the game's node pool holds.
    /// </summary>
    public static NavMeshBuildInput Serpentine(out float3 start, out float3 end)
    {
        const float size = 320f, lane = 3f, wall = 1f, gap = 10f;
        var input = Square(size);
        var x = lane;
        for (var i = 0; x + wall + lane <= size; i++, x += wall + lane)
        {
            // Even walls leave the gap at the far end, odd walls at the near end.
            float z0 = i % 2 == 0 ? 0f : gap, z1 = z0 + size - gap;
            input.Volumes.Add(NavMeshBoxVolume.Obstacle($"wall {i}", new float3(x + wall / 2f, 1f, (z0 + z1) / 2f),
                new float3(wall / 2f, 1f, (z1 - z0) / 2f)));
        }
        start = new float3(1.5f, 0f, 5f);
        end = new float3(x - 1.5f, 0f, size / 2f);
        return input;
    }

    /// <summary>A flat square with seeded random box obstacles of 1–6 m.</summary>
    public static NavMeshBuildInput Boxes(int seed, float size, int count)
    {
        var input = Square(size);
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var center = new float3(random.NextSingle() * size, 1f, random.NextSingle() * size);
            var half = new float3(0.5f + random.NextSingle() * 2.5f, 1f, 0.5f + random.NextSingle() * 2.5f);
            input.Volumes.Add(NavMeshBoxVolume.Obstacle($"box {i}", center, half));
        }
        return input;
    }

    /// <summary>Walks the neighbour links from polygon 0; how many ground polygons it reaches.</summary>
    public static int ReachableFrom(NavMeshData data, int start)
    {
        var seen = new bool[data.PolygonCount];
        var stack = new Stack<int>([start]);
        seen[start] = true;
        var count = 0;
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (data.GetPolygonType(p) == NavMeshPolyTypes.Ground) count++;
            for (var k = 0; k < data.GetNeighbourCount(p); k++)
            {
                var n = data.GetNeighbour(p, k);
                if (!seen[n]) { seen[n] = true; stack.Push(n); }
            }
        }
        return count;
    }

    public static int GroundPolygons(NavMeshData data) => data.PolygonCount - data.OffMeshLinkCount;
}

/// <summary>A world holding one mesh, and a query on it.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(NavMeshData data, int nodes = 128, float3 position = default, quaternion? rotation = null)
    {
        Data = data;
        World = new NavMeshWorld();
        Instance = World.AddNavMeshData(data, position, rotation ?? quaternion.identity);
        Query = new NavMeshQuery(World, nodes);
    }

    public NavMeshData Data { get; }
    public NavMeshWorld World { get; }
    public NavMeshDataInstance Instance { get; }
    public NavMeshQuery Query { get; }

    public NavMeshLocation Map(float3 p, float3? extents = null, int mask = NavMeshAreas.AllAreas) =>
        Query.MapLocation(p, extents ?? new float3(2f, 2f, 2f), 0, mask);

    /// <summary>The game's search loop: begin, update with a budget doubled on out-of-nodes, end, copy the path.</summary>
    public (PathQueryStatus Status, PolygonId[] Path) FindPath(NavMeshQuery query, NavMeshLocation from, NavMeshLocation to,
        int mask = NavMeshAreas.AllAreas, float[]? costs = null)
    {
        var status = query.BeginFindPath(from, to, mask, costs);
        var budget = 256;
        while (status.IsInProgress())
        {
            status = query.UpdateFindPath(budget, out _);
            if (status.Has(PathQueryStatus.OutOfNodes)) budget *= 2;
        }
        if (!status.IsSuccess()) return (status, []);
        status = query.EndFindPath(out var size);
        var path = new PolygonId[size];
        query.GetPathResult(path);
        return (status, path);
    }

    public (PathQueryStatus Status, PolygonId[] Path) FindPath(float3 from, float3 to, int mask = NavMeshAreas.AllAreas, float[]? costs = null) =>
        FindPath(Query, Map(from), Map(to), mask, costs);

    public void Dispose() => Query.Dispose();
}
