/*
 * Checks how a polygon path is turned into the corner points of the shortest walk. The tests bake
 * a world, get a path from FindPath and pass it with two end points to FindStraightPath, which
 * fills the caller's buffer and reports the number of corners used. The cases cover bends round a
 * pillar, a buffer that is too small, an off-mesh link, and corridors or points that must be
 * refused.
 */
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class StraightPathTests
{
    /// <summary>A 20 m room with a 4 m pillar in the middle: the way across bends at two of its corners.</summary>
    private static TestWorld Room()
    {
        var input = TestMaps.Square(20f);
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("pillar", new float3(10f, 1.5f, 9f), new float3(2f, 1.5f, 2f)));
        return new TestWorld(TestMaps.Bake(input));
    }

    /// <summary>
    /// Both points lie at z = 10 while the pillar covers z 7 to 11, so passing on the high z side
    /// is the shorter way and the expected corners have no equal rival.
    /// </summary>
    private static readonly float3 West = new(2f, 0f, 10f);
    private static readonly float3 East = new(18f, 0f, 10f);

    [Fact]
    public void Corners_run_from_start_to_end_bending_only_at_obstacle_corners()
    {
        using var world = Room();
        var (_, path) = world.FindPath(West, East);
        var corners = new NavMeshLocation[16];

        Assert.Equal(PathQueryStatus.Success, world.Query.FindStraightPath(West, East, path, corners, out var count));

        // The pillar's corners at x 8 and 12, z 11, pushed out by the 0.5 agent radius.
        Assert.Equal([West, new float3(7.5f, 0f, 11.5f), new float3(12.5f, 0f, 11.5f), East], corners.Take(count).Select(c => c.position));
        Assert.Equal(path[0], corners[0].polygon);
        Assert.Equal(path[^1], corners[count - 1].polygon);
        Assert.All(corners.Take(count), c => Assert.True(world.Query.IsValid(c)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Too_few_corner_slots_keep_the_first_corners_and_say_so(int slots)
    {
        using var world = Room();
        var (_, path) = world.FindPath(West, East);
        var corners = new NavMeshLocation[slots];

        var status = world.Query.FindStraightPath(West, East, path, corners, out var count);

        // The full route has four corners, so both slot counts are too small; success is still set
        // beside the flag, because the corners stored are a usable first stretch.
        Assert.Equal(PathQueryStatus.Success | PathQueryStatus.BufferTooSmall, status);
        Assert.Equal(slots, count);
        Assert.Equal(West, corners[0].position);
        Assert.NotEqual(East, corners[count - 1].position);
    }

    [Fact]
    public void An_off_mesh_link_adds_a_corner_at_each_end_even_right_before_the_last_polygon()
    {
        var input = TestMaps.Square(10f);
        input.Sources.Add(NavMeshBuildSource.Quad("far island", new float2(14f, 0f), new float2(24f, 10f), 0f));
        input.Links.Add(new NavMeshLinkSource("jump", new float3(9.4f, 0f, 5f), new float3(14.6f, 0f, 5f)));
        using var world = new TestWorld(TestMaps.Bake(input));
        var start = new float3(2f, 0f, 5f);
        var end = new float3(22f, 0f, 5f);
        var (_, path) = world.FindPath(start, end);
        var corners = new NavMeshLocation[8];

        Assert.Equal(PathQueryStatus.Success, world.Query.FindStraightPath(start, end, path, corners, out var count));

        // All four lie on one line, so only the link's two ends make the funnel keep them.
        Assert.Equal(4, count);
        Assert.Equal(NavMeshPolyTypes.OffMeshConnection, world.Query.GetPolygonType(corners[1].polygon));
        // The mesh is baked in cells of 0.25, so the tolerance lets the link end be off by about
        // one cell.
        Assert.Equal(9.5f, corners[1].position.x, 0.26f);
        Assert.Equal(NavMeshPolyTypes.Ground, world.Query.GetPolygonType(corners[2].polygon));
        Assert.Equal(14.5f, corners[2].position.x, 0.26f);
        Assert.Equal(end, corners[3].position);
    }

    [Fact]
    public void Bad_corridors_and_points_fail_without_throwing()
    {
        using var world = Room();
        var (_, path) = world.FindPath(West, East);
        var corners = new NavMeshLocation[16];
        var invalid = PathQueryStatus.Failure | PathQueryStatus.InvalidParam;
        PolygonId[] gap = [path[0], path[^1]]; // not neighbours

        Assert.Equal(invalid, world.Query.FindStraightPath(West, East, [], corners, out _));
        Assert.Equal(invalid, world.Query.FindStraightPath(West, East, [default], corners, out _));
        Assert.Equal(invalid, world.Query.FindStraightPath(new float3(float.NaN), East, path, corners, out _));
        Assert.Equal(invalid, world.Query.FindStraightPath(West, East, path, [], out _));
        // Valid ids that do not touch give a plain failure, without the InvalidParam bit the other
        // cases carry.
        Assert.Equal(PathQueryStatus.Failure, world.Query.FindStraightPath(West, East, gap, corners, out _));
        // Removal comes last because it makes the path's ids invalid for the call after it.
        world.Instance.Remove();
        Assert.Equal(invalid, world.Query.FindStraightPath(West, East, path, corners, out var count));
        Assert.Equal(0, count);
    }
}
