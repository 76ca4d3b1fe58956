/*
 * Checks baked meshes against areas, heights and connections that can be worked out by hand. Tests
 * build an input from TestMaps or Hills, some with extra sources or volumes, bake it, and then
 * measure the mesh directly or wrap it in a TestWorld to map points and find paths. The expected
 * areas rest on the ground being shrunk by the agent radius, with a tolerance for the cells. Hill
 * feeds both the Hills input and the heights expected from it, so the two must stay in step.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class BakeTests
{
    [Theory]
    [InlineData(20f, 0.5f, 0.25f)]
    [InlineData(10f, 1f, 0.2f)]
    [InlineData(37f, 0.3f, 0.1f)]
    public void Flat_square_is_one_mesh_of_the_square_minus_the_radius(float size, float radius, float cell)
    {
        var data = TestMaps.Bake(TestMaps.Square(size), TestMaps.Ground(radius, cell));

        var side = size - 2f * radius;
        // For size 20, radius 0.5 and cell 0.25 the side is 19, and the area must lie between
        // 18.75 and 19.25 squared.
        Assert.InRange(data.SurfaceArea, (side - cell) * (side - cell), (side + cell) * (side + cell));
        Assert.Equal(TestMaps.GroundPolygons(data), TestMaps.ReachableFrom(data, 0));
        Assert.InRange(data.BoundsMin.x, radius - cell, radius + cell);
        Assert.InRange(data.BoundsMax.z, size - radius - cell, size - radius + cell);
    }

    [Fact]
    public void Obstacle_removes_its_footprint_grown_by_the_radius()
    {
        var input = TestMaps.Square(30f);
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("rock", new float3(15f, 1f, 15f), new float3(2f, 1f, 3f)));
        var data = TestMaps.Bake(input);

        // Square footprint erosion: the hole is the box grown by the radius on every side.
        var expected = 29f * 29f - 5f * 7f;
        // The radius of 0.5 turns the 4 by 6 box into 5 by 7 and the 30 m square into 29 m: 841 -
        // 35 = 806.
        Assert.InRange(data.SurfaceArea, expected - 4f, expected + 4f);
        for (var p = 0; p < TestMaps.GroundPolygons(data); p++)
        for (var k = 0; k < data.GetPolygonVertexCount(p); k++)
        {
            // The grown box spans x 12.5 to 17.5 and z 11.5 to 18.5; the check leaves 0.1 at the
            // rim, where the corners of the hole belong.
            var v = data.GetPolygonVertex(p, k);
            Assert.False(v.x > 12.6f && v.x < 17.4f && v.z > 11.6f && v.z < 18.4f, $"vertex {v} inside the grown obstacle");
        }
    }

    [Fact]
    public void Wall_across_the_map_splits_it_in_two()
    {
        var input = TestMaps.Square(20f);
        // Half length 20 carries the wall past both map edges, so there is no way round. Grown by
        // the radius it covers x 9 to 11, leaving two strips 8.5 wide and 19 long.
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("wall", new float3(10f, 1f, 10f), new float3(0.5f, 1f, 20f)));
        var data = TestMaps.Bake(input);

        var reached = TestMaps.ReachableFrom(data, 0);
        Assert.True(reached > 0 && reached < TestMaps.GroundPolygons(data));
        Assert.InRange(data.SurfaceArea, 2f * 8.5f * 19f - 8f, 2f * 8.5f * 19f + 8f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(46f, false)]
    [InlineData(60f, false)]
    public void Slope_is_walkable_only_up_to_the_agent_maximum(float degrees, bool walkable)
    {
        // Flat ground, then a 10 m ramp rising along +x.
        var input = TestMaps.Square(10f);
        var rise = 10f * MathF.Tan(math.radians(degrees));
        input.Sources.Add(new NavMeshBuildSource("ramp",
            [new float3(10f, 0f, 0f), new float3(10f, 0f, 10f), new float3(20f, rise, 10f), new float3(20f, rise, 0f)], [0, 1, 2, 0, 2, 3]));
        using var world = new TestWorld(TestMaps.Bake(input));

        var onRamp = new float3(15f, rise / 2f, 5f);
        // The point lies halfway up the ramp, and the narrow 0.2 search box keeps it from matching
        // the flat ground, which ends at x = 10.
        var location = world.Map(onRamp, new float3(0.2f, 0.5f, 0.2f));
        Assert.Equal(walkable, world.Query.IsValid(location));
        if (walkable) Assert.Equal(rise / 2f, location.position.y, 0.1f);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.0f, false)]
    public void Height_step_above_the_climb_breaks_connectivity(float step, bool connected)
    {
        var input = TestMaps.Square(10f);
        input.Sources.Add(NavMeshBuildSource.Quad("platform", new float2(10f, 0f), new float2(20f, 10f), step));
        using var world = new TestWorld(TestMaps.Bake(input));

        var (status, path) = world.FindPath(new float3(3f, 0f, 5f), new float3(17f, step, 5f));

        // An unreachable goal is still a success, but flagged as partial, with a path that ends on
        // a polygon other than the goal's.
        Assert.True(status.IsSuccess());
        Assert.Equal(connected, !status.Has(PathQueryStatus.PartialResult));
        Assert.Equal(connected, path[^1] == world.Map(new float3(17f, step, 5f)).polygon);
    }

    [Fact]
    public void Bake_is_deterministic()
    {
        var a = TestMaps.Bake(TestMaps.Boxes(seed: 5, size: 100f, count: 40));
        var b = TestMaps.Bake(TestMaps.Boxes(seed: 5, size: 100f, count: 40));
        // Both inputs are built anew from the same seed, and comparing bytes also catches a
        // changed polygon order.
        Assert.Equal(a.Serialize(), b.Serialize());
        Assert.Equal(TestMaps.Bake(Hills()).Serialize(), TestMaps.Bake(Hills()).Serialize());
    }

    private static float Hill(float x, float z) => 2f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.1f);

    /// <summary>60 m of rolling ground, slopes up to about 17°.</summary>
    private static NavMeshBuildInput Hills()
    {
        var heights = new float[61, 61];
        for (var x = 0; x <= 60; x++)
        for (var z = 0; z <= 60; z++) heights[x, z] = Hill(x, z);
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.HeightField("hills", heights, float2.zero, 1f));
        return input;
    }

    [Fact]
    public void Rolling_ground_maps_points_within_the_polygon_height_error()
    {
        var settings = TestMaps.Ground();
        using var world = new TestWorld(TestMaps.Bake(Hills(), settings));
        var random = new Random(6);
        for (var i = 0; i < 500; i++)
        {
            // Points stay 1 m inside the edge, clear of the strip lost to the radius, so each must
            // map.
            float x = 1f + random.NextSingle() * 58f, z = 1f + random.NextSingle() * 58f;
            // The search box reaches 2 m up and down, so a height error does not make the mapping
            // fail but is measured below.
            var location = world.Map(new float3(x, Hill(x, z), z), new float3(0.1f, 2f, 0.1f));
            Assert.True(world.Query.IsValid(location), $"({x}, {z}) not on the mesh");
            // The height field's own triangles bend between samples; the mesh may stray that much more.
            Assert.InRange(location.position.y - Hill(x, z), -settings.maxPolygonHeightError, settings.maxPolygonHeightError);
        }
        Assert.Equal(TestMaps.GroundPolygons(world.Data), TestMaps.ReachableFrom(world.Data, 0));
    }

    [Fact]
    public void Bad_triangles_are_skipped_with_one_line_per_source()
    {
        using var log = MemoryLogSink.Attach();
        var input = TestMaps.Square(10f);
        // In order, the triangles have a NaN corner, two equal corners, three equal corners, and
        // index 9 with only four vertices. One warning covers all four.
        input.Sources.Add(new NavMeshBuildSource("broken rock",
            [new float3(float.NaN, 0f, 0f), new float3(1f, 0f, 0f), new float3(1f, 0f, 1f), new float3(2f, 0f, 2f)],
            [0, 1, 2, 1, 1, 2, 3, 3, 3, 1, 2, 9]));

        var data = TestMaps.Bake(input);

        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("'broken rock'", StringComparison.Ordinal));
        Assert.InRange(data.SurfaceArea, 8.5f * 8.5f, 9.5f * 9.5f);
    }

    [Fact]
    public void No_walkable_geometry_gives_an_empty_mesh()
    {
        var input = TestMaps.Square(10f);
        // Half size 6 around the centre covers x and z from -1 to 11, beyond the whole 10 m
        // square.
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("cover", new float3(5f, 0f, 5f), new float3(6f, 2f, 6f)));
        var data = TestMaps.Bake(input);
        Assert.Equal(0, data.PolygonCount);
        // An empty mesh must still load into a world and answer a query with an invalid location.
        using var world = new TestWorld(data);
        Assert.False(world.Query.IsValid(world.Map(new float3(5f, 0f, 5f))));
    }
}
