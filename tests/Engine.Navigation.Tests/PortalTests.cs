/*
 * Checks the two portal points a query gives between neighbouring polygons: they must be vertices
 * of both, swap when the crossing is reversed, and lie on the proper hand of the walker. The tests
 * bake a small map, wrap it in a TestWorld and question its query. One starts from the mesh's
 * neighbour lists and turns polygon indices into ids through the instance, one follows a found
 * path in a known heading, and one asks for pairs without a shared edge.
 */
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class PortalTests
{
    private static float3 Centroid(NavMeshData data, int p)
    {
        var sum = float3.zero;
        for (var k = 0; k < data.GetPolygonVertexCount(p); k++) sum += data.GetPolygonVertex(p, k);
        return sum / data.GetPolygonVertexCount(p);
    }

    private static bool IsVertexOf(NavMeshData data, int p, float3 v)
    {
        for (var k = 0; k < data.GetPolygonVertexCount(p); k++)
            if (math.distance(data.GetPolygonVertex(p, k), v) < 1e-4f) return true;
        return false;
    }

    [Fact]
    public void Portals_are_shared_edges_with_left_on_the_walker_s_left()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Boxes(seed: 3, size: 60f, count: 12)));
        var data = world.Data;
        PolygonId Id(int p) => world.Instance.GetPolygonId(p);

        var checkedPortals = 0;
        for (var a = 0; a < data.PolygonCount; a++)
        for (var k = 0; k < data.GetNeighbourCount(a); k++)
        {
            var b = data.GetNeighbour(a, k);
            Assert.True(world.Query.GetPortalPoints(Id(a), Id(b), out var left, out var right));
            Assert.True(world.Query.GetPortalPoints(Id(b), Id(a), out var backLeft, out var backRight));
            // Both directions must return the very same points, so these compare exactly, without
            // the tolerance IsVertexOf allows.
            Assert.Equal(left, backRight);
            Assert.Equal(right, backLeft);
            Assert.True(IsVertexOf(data, a, left) && IsVertexOf(data, a, right) && IsVertexOf(data, b, left) && IsVertexOf(data, b, right));

            // Walking from a's centre towards the portal, the left point is on the left hand: y up, so facing
            // direction d the left hand points along (-d.z, 0, d.x).
            var mid = (left + right) * 0.5f;
            var d = mid - Centroid(data, a);
            // With d = (0, 0, 1) the left hand is (-1, 0, 0), so a left point at smaller x than
            // mid gives a positive dot product.
            Assert.True(math.dot(left - mid, new float3(-d.z, 0f, d.x)) > 0f, $"portal {a}->{b} left {left} right {right}");
            checkedPortals++;
        }
        // Keeps the test from passing on a map where the loop checked next to nothing.
        Assert.True(checkedPortals > 20);
    }

    [Fact]
    public void Walking_north_the_left_point_is_west()
    {
        // A wall with a gap splits the ground into polygons south and north of z = 10 across the gap.
        var input = TestMaps.Square(20f);
        // Centre and half size: the walls cover x 0 to 8 and 12 to 20 at z 9.5 to 10.5, leaving a
        // gap 4 wide before the agent's radius is taken off.
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("west", new float3(4f, 1f, 10f), new float3(4f, 1f, 0.5f)));
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("east", new float3(16f, 1f, 10f), new float3(4f, 1f, 0.5f)));
        using var world = new TestWorld(TestMaps.Bake(input));
        var (status, path) = world.FindPath(new float3(10f, 0f, 3f), new float3(10f, 0f, 17f));
        Assert.Equal(PathQueryStatus.Success, status);

        var crossings = 0;
        for (var i = 1; i < path.Length; i++)
        {
            Assert.True(world.Query.GetPortalPoints(path[i - 1], path[i], out var left, out var right));
            if (left.z != right.z) continue; // a portal along z: not crossed walking north
            Assert.True(left.x < right.x);
            crossings++;
        }
        Assert.True(crossings > 0);
    }

    [Fact]
    public void Polygons_that_do_not_touch_have_no_portal()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Serpentine(out var start, out var end)));
        var a = world.Map(start).polygon;
        var b = world.Map(end).polygon;
        Assert.False(world.Query.GetPortalPoints(a, b, out _, out _));
        // The default id names no polygon and must give false, not an exception.
        Assert.False(world.Query.GetPortalPoints(a, default, out _, out _));
    }
}
