using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

/// <summary>A 60 m square with one long wall across its middle: every way from one side to the other rounds an end of it.</summary>
public class WallDetourTests
{
    private static readonly float3 NorthWest = new(28.5f, 0f, 40.5f), NorthEast = new(31.5f, 0f, 40.5f);
    private static readonly float3 SouthWest = new(28.5f, 0f, 9.5f), SouthEast = new(31.5f, 0f, 9.5f);

    /// <summary>
    /// Starts close to the wall and ends behind it, so the end lies behind the way out of the first polygon: the
    /// search must still take the nearer end of the wall, whichever that is.
    /// </summary>
    [Theory]
    [InlineData(28f, 36f, 40f, 25f)]
    [InlineData(28f, 14f, 40f, 25f)]
    [InlineData(20f, 39f, 33f, 12f)]
    [InlineData(40f, 38f, 20f, 30f)]
    [InlineData(32f, 11f, 28f, 38f)]
    public void The_way_round_the_wall_takes_its_nearer_end(float sx, float sz, float ex, float ez)
    {
        var input = TestMaps.Square(60f);
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("wall", new float3(30f, 1f, 25f), new float3(1f, 1f, 15f)));
        using var world = new TestWorld(TestMaps.Bake(input));
        var start = new float3(sx, 0f, sz);
        var end = new float3(ex, 0f, ez);

        var (status, path) = world.FindPath(start, end);
        var corners = new NavMeshLocation[16];
        Assert.Equal(PathQueryStatus.Success, status);
        Assert.Equal(PathQueryStatus.Success, world.Query.FindStraightPath(start, end, path, corners, out var count));

        var length = 0f;
        for (var i = 1; i < count; i++) length += math.distance(corners[i - 1].position, corners[i].position);
        Assert.Equal(MathF.Min(Round(start, end, NorthWest, NorthEast), Round(start, end, SouthWest, SouthEast)), length, 0.01f);
    }

    /// <summary>The walk from a to b over the two corners of one end of the wall, nearer corner first.</summary>
    private static float Round(float3 a, float3 b, float3 west, float3 east) =>
        a.x < 30f
            ? math.distance(a, west) + math.distance(west, east) + math.distance(east, b)
            : math.distance(a, east) + math.distance(east, west) + math.distance(west, b);
}
