/*
 * Tests how a world point is turned into a location on the mesh: straight down, sideways to an
 * edge, filtered by area, or not at all. Most cases go through TestWorld.Map on a freshly baked
 * square, and a failed mapping shows up as a location that IsValid rejects. Expected positions
 * follow from the agent radius of 0.5, by which the mesh stays back from outer edges and
 * obstacles.
 */
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class MapLocationTests
{
    /// <summary>
    /// The rock covers 8 to 12 in x and z; with the agent radius the hole in the mesh runs from 7.5
    /// to 12.5, and the floor itself from 0.5 to 19.5.
    /// </summary>
    private static NavMeshData ObstacleMap()
    {
        var input = TestMaps.Square(20f);
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("rock", new float3(10f, 1f, 10f), new float3(2f, 1f, 2f)));
        return TestMaps.Bake(input);
    }

    [Fact]
    public void Point_above_the_mesh_maps_straight_down_onto_it()
    {
        using var world = new TestWorld(ObstacleMap());
        var location = world.Map(new float3(4f, 0.7f, 6f));

        Assert.True(world.Query.IsValid(location));
        Assert.Equal(new float3(4f, 0f, 6f), location.position);
        Assert.Equal(world.Data.GetPolygonType(0), world.Query.GetPolygonType(location.polygon));
    }

    [Theory]
    [InlineData(4f, 3f, 6f, 2f, false)]   // 3 m above, vertical reach 2 m
    [InlineData(4f, 3f, 6f, 4f, true)]
    [InlineData(-3f, 0f, 6f, 2f, false)]  // 3.5 m beside the mesh edge
    [InlineData(-1f, 0f, 6f, 2f, true)]   // 1.5 m beside it: snaps to the edge
    [InlineData(10f, 0f, 10f, 2f, false)] // middle of the obstacle, 2.5 m from the mesh
    [InlineData(10f, 0f, 10f, 3f, true)]
    public void Only_points_within_the_extents_of_the_mesh_map(float x, float y, float z, float reach, bool valid)
    {
        using var world = new TestWorld(ObstacleMap());
        var location = world.Map(new float3(x, y, z), new float3(reach));

        Assert.Equal(valid, world.Query.IsValid(location));
        // Reach is a limit per axis, a box and not a sphere, hence the largest component instead
        // of the distance.
        if (!valid) Assert.True(location.polygon.IsNull);
        else Assert.True(math.cmax(math.abs(location.position - new float3(x, y, z))) <= reach + 1e-4f);
    }

    [Fact]
    public void Point_on_the_obstacle_snaps_to_the_nearest_edge_outside_it()
    {
        using var world = new TestWorld(ObstacleMap());
        // From z 8.4 the hole's edge at 7.5 is 0.9 away, while the edges in x are 2.5 away, so
        // only z may move.
        var location = world.Map(new float3(10f, 0f, 8.4f), new float3(3f));

        Assert.True(world.Query.IsValid(location));
        Assert.Equal(7.5f, location.position.z, 0.26f); // box edge 8 minus radius 0.5
        Assert.Equal(10f, location.position.x, 1e-3f);
    }

    [Fact]
    public void Area_mask_leaves_out_polygons_of_other_areas()
    {
        const int water = 4;
        var input = TestMaps.Square(20f);
        input.Volumes.Add(new NavMeshBoxVolume("pond", new float3(10f, 0f, 10f), new float3(4f, 1f, 4f), quaternion.identity, water));
        using var world = new TestWorld(TestMaps.Bake(input));
        var inPond = new float3(10f, 0f, 10f);

        var any = world.Map(inPond);
        // The mask has one bit per area, so clearing bit 4 hides the pond. It spans 6 to 14, which
        // puts the nearest dry point 4 m from its centre.
        var dry = world.Map(inPond, new float3(5f), ~(1 << water));

        Assert.Equal(water, world.Query.GetPolygonArea(any.polygon));
        Assert.True(world.Query.IsValid(dry));
        Assert.NotEqual(water, world.Query.GetPolygonArea(dry.polygon));
        Assert.Equal(4f, math.distance(dry.position, inPond), 0.3f);
    }

    /// <summary>
    /// Columns are point, extents, agent type and area mask, where -1 lets all areas through. Each
    /// row spoils one value of a query that would otherwise map.
    /// </summary>
    public static TheoryData<float3, float3, int, int> BadQueries => new()
    {
        { new float3(float.NaN, 0f, 5f), new float3(2f), 0, -1 },
        { new float3(5f, float.PositiveInfinity, 5f), new float3(2f), 0, -1 },
        { new float3(5f, 0f, 5f), new float3(float.NaN), 0, -1 },
        { new float3(5f, 0f, 5f), new float3(2f), 7, -1 },   // no mesh for this agent type
        { new float3(5f, 0f, 5f), new float3(2f), 0, 0 },    // empty area mask
        { new float3(5f, 0f, 5f), new float3(2f), 0, 1 << 3 }, // only an area that is not baked
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void Bad_queries_give_an_invalid_location(float3 point, float3 extents, int agentType, int mask)
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Square(10f)));
        var location = world.Query.MapLocation(point, extents, agentType, mask);
        Assert.False(world.Query.IsValid(location));
    }

    [Fact]
    public void Create_location_puts_the_point_on_the_given_polygon()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Square(10f)));
        var on = world.Map(new float3(5f, 0f, 5f));

        // The point is moved onto the named polygon, however far off it is: y drops from 3 to 0
        // and z is pulled from 50 back to the edge near 9.5.
        var created = world.Query.CreateLocation(new float3(5f, 3f, 50f), on.polygon);

        Assert.Equal(on.polygon, created.polygon);
        Assert.Equal(0f, created.position.y, 1e-4f);
        Assert.InRange(created.position.z, 9f, 9.6f);
        // A default polygon id names no polygon, so there is nothing to put the point on.
        Assert.False(world.Query.IsValid(world.Query.CreateLocation(float3.zero, default)));
    }
}
