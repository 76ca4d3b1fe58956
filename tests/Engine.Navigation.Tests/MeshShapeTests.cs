using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

/// <summary>
/// Small maps whose best meshes and shortest paths are known exactly: the bake must give that few polygons with
/// those corners (agent radius 0.5, so every wall and drop moves in by half a metre), and the pulled path through
/// the search's corridor must be the shortest way.
/// </summary>
public class MeshShapeTests
{
    [Fact]
    public void L_corridor_is_two_polygons_and_its_path_bends_once_at_the_inner_corner()
    {
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("east arm", new float2(0f, 0f), new float2(20f, 4f), 0f));
        input.Sources.Add(NavMeshBuildSource.Quad("north arm", new float2(0f, 0f), new float2(4f, 20f), 0f));
        using var world = new TestWorld(TestMaps.Bake(input));

        Assert.Equal(2, TestMaps.GroundPolygons(world.Data));
        Assert.Equal(Corners((0.5f, 0.5f), (19.5f, 0.5f), (19.5f, 3.5f), (3.5f, 3.5f), (3.5f, 19.5f), (0.5f, 19.5f)), MeshCorners(world.Data));
        var start = new float3(18f, 0f, 2f);
        var end = new float3(2f, 0f, 18f);
        var corners = StraightPath(world, start, end);
        Assert.Equal([start, new float3(3.5f, 0f, 3.5f), end], corners);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(8.5f, false)]
    [InlineData(11.5f, true)]
    public void Room_with_a_pillar_is_four_polygons_round_it_and_the_path_takes_the_shorter_side(float pillarZ, bool asTriangles)
    {
        var input = TestMaps.Square(20f);
        var center = new float3(10f, 1.5f, pillarZ);
        var half = new float3(2f, 1.5f, 2f);
        if (asTriangles) input.Sources.Add(NavMeshBuildSource.Box("pillar", center, half));
        else input.Volumes.Add(NavMeshBoxVolume.Obstacle("pillar", center, half));
        using var world = new TestWorld(TestMaps.Bake(input));

        // A pillar given as triangles has a top of its own, an island out of reach.
        Assert.Equal(asTriangles ? 5 : 4, world.Data.PolygonCount);
        Assert.Equal(4, TestMaps.ReachableFrom(world.Data, world.Map(new float3(2f, 0f, 2f)).polygon.Polygon));
        var start = new float3(2f, 0f, 10f);
        var end = new float3(18f, 0f, 10f);
        // Round the south side the way passes (7.5, z0) and (12.5, z0), round the north (7.5, z1) and (12.5, z1).
        float z0 = pillarZ - 2.5f, z1 = pillarZ + 2.5f;
        var south = Length([start, new float3(7.5f, 0f, z0), new float3(12.5f, 0f, z0), end]);
        var north = Length([start, new float3(7.5f, 0f, z1), new float3(12.5f, 0f, z1), end]);
        var corners = StraightPath(world, start, end);
        Assert.Equal(4, corners.Length);
        Assert.Equal(MathF.Min(south, north), Length(corners), 3);
    }

    [Theory]
    [InlineData(5f, true)]   // 26.6°: walkable
    [InlineData(20f, false)] // 63.4°: steeper than the agent's 45°
    public void Ramp_joins_floor_and_top_only_when_the_agent_can_climb_it(float rise, bool climbable)
    {
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("floor", new float2(0f, 0f), new float2(10f, 10f), 0f));
        input.Sources.Add(new NavMeshBuildSource("ramp",
            [new float3(10f, 0f, 0f), new float3(10f, 0f, 10f), new float3(20f, rise, 10f), new float3(20f, rise, 0f)], [0, 1, 2, 0, 2, 3]));
        input.Sources.Add(NavMeshBuildSource.Quad("top", new float2(20f, 0f), new float2(30f, 10f), rise));
        using var world = new TestWorld(TestMaps.Bake(input));
        var start = new float3(2f, 0f, 5f);
        var end = new float3(28f, rise, 5f);

        var (status, path) = world.FindPath(start, end);

        // Floor, ramp and top each stay one plane; a ramp too steep is no polygon, and its top edge is a drop.
        Assert.Equal(climbable ? 3 : 2, world.Data.PolygonCount);
        Assert.Equal(climbable, !status.Has(PathQueryStatus.PartialResult));
        if (!climbable)
        {
            Assert.Equal(Corners((0.5f, 0.5f), (9.5f, 0.5f), (9.5f, 9.5f), (0.5f, 9.5f), (20.5f, 0.5f), (29.5f, 0.5f), (29.5f, 9.5f), (20.5f, 9.5f)),
                MeshCorners(world.Data));
            return;
        }
        Assert.Equal(rise / 2f, world.Map(new float3(15f, rise / 2f, 5f)).position.y, 0.05f);
        Assert.Equal(3, path.Length);
        Assert.Equal(2, StraightPath(world, start, end).Length); // straight across, seen from above
    }

    [Fact]
    public void Island_is_one_polygon_of_its_own_and_a_path_to_it_stops_at_the_nearest_shore()
    {
        var input = TestMaps.Square(10f);
        input.Sources.Add(NavMeshBuildSource.Quad("island", new float2(14f, 0f), new float2(24f, 10f), 0f));
        using var world = new TestWorld(TestMaps.Bake(input));
        var start = new float3(2f, 0f, 3f);
        var onIsland = new float3(20f, 0f, 6f);

        var (status, path) = world.FindPath(start, onIsland);

        Assert.Equal(2, world.Data.PolygonCount);
        Assert.Equal(Corners((0.5f, 0.5f), (9.5f, 0.5f), (9.5f, 9.5f), (0.5f, 9.5f), (14.5f, 0.5f), (23.5f, 0.5f), (23.5f, 9.5f), (14.5f, 9.5f)),
            MeshCorners(world.Data));
        Assert.Equal(PathQueryStatus.Success | PathQueryStatus.PartialResult, status);
        Assert.Equal([world.Map(start).polygon], path);
        var corners = new NavMeshLocation[8];
        Assert.Equal(PathQueryStatus.Success, world.Query.FindStraightPath(start, onIsland, path, corners, out var count));
        Assert.Equal(new float3(9.5f, 0f, 6f), corners[count - 1].position);
    }

    private static float3[] StraightPath(TestWorld world, float3 start, float3 end)
    {
        var (status, path) = world.FindPath(start, end);
        Assert.Equal(PathQueryStatus.Success, status);
        var corners = new NavMeshLocation[64];
        Assert.Equal(PathQueryStatus.Success, world.Query.FindStraightPath(start, end, path, corners, out var count));
        return [.. corners.Take(count).Select(c => Round(c.position))];
    }

    private static float Length(float3[] corners)
    {
        var length = 0f;
        for (var i = 1; i < corners.Length; i++) length += math.distance(corners[i - 1], corners[i]);
        return length;
    }

    /// <summary>Every distinct ground polygon corner (x, z), sorted.</summary>
    private static List<(float, float)> MeshCorners(NavMeshData data)
    {
        var corners = new SortedSet<(float, float)>();
        for (var p = 0; p < TestMaps.GroundPolygons(data); p++)
        for (var k = 0; k < data.GetPolygonVertexCount(p); k++)
        {
            var v = Round(data.GetPolygonVertex(p, k));
            corners.Add((v.x, v.z));
        }
        return [.. corners];
    }

    private static List<(float, float)> Corners(params (float, float)[] corners) => [.. corners.Order()];

    /// <summary>To the millimetre, so corners computed from a grid compare exactly.</summary>
    private static float3 Round(float3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));
}
