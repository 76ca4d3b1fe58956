/*
 * Tests the path search from start to finish: begin, update in slices until it is no longer in
 * progress, end, then read the path. TestWorld.FindPath is used where only the result matters, and
 * the query is driven by hand where slices or failures do. The Serpentine map gives paths of more
 * than 128 polygons, which the default pool of 128 nodes cannot complete, so tests that need the
 * whole way ask for 4096. Status flags are mostly compared as exact combinations, so an extra flag
 * fails a test too.
 */
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class PathFindingTests
{
    [Fact]
    public void Path_goes_around_an_obstacle()
    {
        var input = TestMaps.Square(30f);
        // Covers x 12 to 18 and z 7 to 23, right across the straight line at z 15 between start
        // and end.
        input.Volumes.Add(NavMeshBoxVolume.Obstacle("rock", new float3(15f, 1f, 15f), new float3(3f, 1f, 8f)));
        using var world = new TestWorld(TestMaps.Bake(input));

        var (status, path) = world.FindPath(new float3(5f, 0f, 15f), new float3(25f, 0f, 15f));

        Assert.Equal(PathQueryStatus.Success, status);
        Assert.Equal(world.Map(new float3(25f, 0f, 15f)).polygon, path[^1]);
        // The forbidden band is the rock grown by 0.4 m, a little less than the agent radius of
        // 0.5, so portals on the eroded edge at x 11.5 still pass.
        for (var i = 1; i < path.Length; i++)
        {
            Assert.True(world.Query.GetPortalPoints(path[i - 1], path[i], out var left, out var right));
            // Crossing the rock's band (x 12..18) only happens beyond its ends (z < 7 or z > 23), never through it.
            foreach (var p in new[] { left, right, (left + right) * 0.5f })
                Assert.False(p.x > 11.6f && p.x < 18.4f && p.z > 6.6f && p.z < 23.4f, $"portal point {p} inside the rock");
        }
    }

    [Fact]
    public void Long_corridor_runs_out_of_a_small_pool_and_completes_with_a_big_one()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Serpentine(out var start, out var end)));
        var from = world.Map(start);
        var to = world.Map(end);
        // A second query on the same world, so both pool sizes search the same mesh between the
        // same locations.
        using var big = new NavMeshQuery(world.World, 4096);

        var (smallStatus, smallPath) = world.FindPath(world.Query, from, to);
        var (bigStatus, bigPath) = world.FindPath(big, from, to);

        Assert.Equal(128, world.Query.NodePoolSize);
        // Running out of nodes is no failure: the search succeeds with a partial path and says why
        // it stopped.
        Assert.Equal(PathQueryStatus.Success | PathQueryStatus.PartialResult | PathQueryStatus.OutOfNodes, smallStatus);
        Assert.NotEqual(to.polygon, smallPath[^1]);
        Assert.Equal(PathQueryStatus.Success, bigStatus);
        Assert.Equal(from.polygon, bigPath[0]);
        Assert.Equal(to.polygon, bigPath[^1]);
        Assert.True(bigPath.Length > 128);
        // The short path must be the start of the full one. Its last polygon is left out of the
        // comparison, so it may be one the full path does not use.
        Assert.Equal(bigPath.Take(smallPath.Length - 1), smallPath.Take(smallPath.Length - 1));
    }

    [Fact]
    public void A_partial_path_leads_on_toward_the_end_so_searching_again_from_its_end_arrives()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Serpentine(out var start, out var end)));
        using var big = new NavMeshQuery(world.World, 4096);
        var corners = new NavMeshLocation[256];
        (PathQueryStatus Status, float Length, float3 Last) Walk(NavMeshQuery query, float3 from)
        {
            // Both ends are mapped afresh, because each leg starts from a bare position, the last
            // corner of the leg before. On a partial path that corner is where the corridor stops,
            // not the end asked for.
            var (status, path) = world.FindPath(query, world.Map(from), world.Map(end));
            Assert.Equal(PathQueryStatus.Success, query.FindStraightPath(from, end, path, corners, out var count));
            var length = 0f;
            for (var i = 1; i < count; i++) length += math.distance(corners[i - 1].position, corners[i].position);
            return (status, length, corners[count - 1].position);
        }
        var whole = Walk(big, start);
        Assert.Equal(PathQueryStatus.Success, whole.Status);

        // With the game's pool each search stops short; walking to where it stops and searching on from there
        // arrives, by about the same way.
        var walked = 0f;
        var at = start;
        var searches = 0;
        // Starts as true so that the first search always runs, and the counter goes up after each
        // leg, the arriving one included.
        for (var partial = true; partial; searches++)
        {
            // Stops the test if the legs make no headway, which would otherwise loop forever.
            Assert.True(searches < 20, "no arrival after 20 searches");
            var (status, length, last) = Walk(world.Query, at);
            partial = status.Has(PathQueryStatus.PartialResult);
            walked += length;
            at = last;
        }
        // With a single search the small pool would have sufficed and nothing about resuming would
        // be tested.
        Assert.True(searches > 1);
        Assert.Equal(end, at);
        // The lower bound only leaves room for rounding, as no walk can beat the shortest one; the
        // upper allows 2% for the places where legs meet.
        Assert.InRange(walked, whole.Length * 0.999f, whole.Length * 1.02f);
    }

    [Fact]
    public void Search_runs_in_slices_of_the_given_budget()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Serpentine(out var start, out var end)), nodes: 4096);
        var status = world.Query.BeginFindPath(world.Map(start), world.Map(end));
        var slices = 0;
        var total = 0;
        while (status.IsInProgress())
        {
            status = world.Query.UpdateFindPath(10, out var performed);
            // Each call must do at least one step, or this loop might never end, and may not
            // exceed the budget of 10.
            Assert.InRange(performed, 1, 10);
            total += performed;
            slices++;
        }
        Assert.Equal(PathQueryStatus.Success, status);
        Assert.True(slices > 10);
        Assert.Equal(PathQueryStatus.Success, world.Query.EndFindPath(out var size));
        // A path cannot hold more polygons than the search took steps, so size is bounded by the
        // total over all slices.
        Assert.True(size > 128 && size <= total);
    }

    [Fact]
    public void Area_costs_and_mask_steer_the_path()
    {
        const int water = 4;
        var input = TestMaps.Square(40f);
        // Water fills the middle of the straight line; walking round it is about twice as long.
        input.Volumes.Add(new NavMeshBoxVolume("lake", new float3(20f, 0f, 20f), new float3(8f, 1f, 12f), quaternion.identity, water));
        // The lake covers x 12 to 28 and z 8 to 32. The straight way is 30 m with 16 m of water,
        // the way round its corners about 44 m, so equal costs favour the water.
        using var world = new TestWorld(TestMaps.Bake(input), nodes: 1024);
        var from = new float3(5f, 0f, 20f);
        var to = new float3(35f, 0f, 20f);
        // One cost for each of the 32 areas that the bits of an int mask can name, indexed by
        // area.
        var expensive = new float[32];
        Array.Fill(expensive, 1f);
        expensive[water] = 10f;

        bool CrossesWater(PolygonId[] path) => path.Any(p => world.Query.GetPolygonArea(p) == water);

        var (cheap, cheapPath) = world.FindPath(from, to);
        var (costly, costlyPath) = world.FindPath(from, to, costs: expensive);
        // A high cost only makes water unattractive, while a cleared mask bit shuts it out
        // altogether.
        var (masked, maskedPath) = world.FindPath(from, to, mask: ~(1 << water));

        Assert.Equal(PathQueryStatus.Success, cheap);
        Assert.True(CrossesWater(cheapPath));
        Assert.Equal(PathQueryStatus.Success, costly);
        Assert.False(CrossesWater(costlyPath));
        Assert.Equal(PathQueryStatus.Success, masked);
        Assert.False(CrossesWater(maskedPath));
    }

    [Fact]
    public void Start_and_end_on_one_polygon_succeed_at_once()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Square(10f)));
        var a = world.Map(new float3(3f, 0f, 3f));
        var b = world.Map(new float3(3.5f, 0f, 3.2f));
        Assert.Equal(a.polygon, b.polygon);

        // With both ends on one polygon there is nothing to search: the result is ready at once,
        // the update performs no steps, and the path is that one polygon.
        Assert.Equal(PathQueryStatus.Success, world.Query.BeginFindPath(a, b));
        Assert.Equal(PathQueryStatus.Success, world.Query.UpdateFindPath(10, out var performed));
        Assert.Equal(0, performed);
        Assert.Equal(PathQueryStatus.Success, world.Query.EndFindPath(out var size));
        Assert.Equal(1, size);
    }

    [Fact]
    public void Bad_searches_fail_without_throwing()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Square(10f)));
        var a = world.Map(new float3(2f, 0f, 2f));
        var b = world.Map(new float3(8f, 0f, 8f));
        var nanCosts = new float[32];
        nanCosts[0] = float.NaN;
        var failed = PathQueryStatus.Failure | PathQueryStatus.InvalidParam;

        Assert.Equal(failed, world.Query.BeginFindPath(default, b));
        Assert.Equal(failed, world.Query.BeginFindPath(a, default));
        Assert.Equal(failed, world.Query.BeginFindPath(a, b, areaMask: 0));
        Assert.Equal(failed, world.Query.BeginFindPath(a, b, areaMask: 1 << 5));
        Assert.Equal(failed, world.Query.BeginFindPath(a, b, costs: nanCosts));
        // After a refused begin no search is running, so update and end must fail as well, and the
        // size must come back as 0.
        Assert.True(world.Query.UpdateFindPath(10, out _).IsFailure());
        Assert.True(world.Query.EndFindPath(out var size).IsFailure());
        Assert.Equal(0, size);
    }

    [Fact]
    public void Search_on_a_removed_mesh_fails()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Serpentine(out var start, out var end)), nodes: 4096);
        var status = world.Query.BeginFindPath(world.Map(start), world.Map(end));
        // The search must still be running here, or the removal would not hit it halfway.
        Assert.True(status.IsInProgress());

        world.Instance.Remove();

        // Plain Failure without InvalidParam: the arguments were good, but the mesh went away
        // between two calls.
        Assert.Equal(PathQueryStatus.Failure, world.Query.UpdateFindPath(100, out _));
    }
}
