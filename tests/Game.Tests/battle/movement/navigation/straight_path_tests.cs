/*
 * Checks the corners of ground paths on small meshes built from flat quads, without an entity
 * world. The map helper builds a mesh, puts a query and the game's nav_path_search over it, and
 * turns two points into a list of corner positions; it owns the query, so each test disposes it.
 * Two tests go through find_corners, while the last drives the query by hand so it can limit the
 * room for corners. Positions of turns are compared with a tolerance of 0.26 m, and start and end
 * exactly.
 */
using Engine.Core.Mathematics;
using Engine.Navigation;
using Game.battle.movement;

namespace Game.Tests.battle.movement.navigation;

public sealed class straight_path_tests
{
    /// <summary>A mesh of its own world, and the game's search on it.</summary>
    private sealed class map : IDisposable
    {
        private readonly NavMeshQuery _query;

        public map(NavMeshBuildInput input)
        {
            var world = new NavMeshWorld();
            world.AddNavMeshData(NavMeshBuilder.Build(NavMeshBuildSettings.Ground, input), float3.zero, quaternion.identity);
            _query = new NavMeshQuery(world, pathfinding_system.NavMeshQueryNodeMaxCount);
            search = new nav_path_search(_query);
        }

        public nav_path_search search { get; }

        public NavMeshLocation at(float3 p)
        {
            // Fails the test at once if the point has no place on the mesh, so a badly placed
            // point is not taken for a path error. The value -1 has all bits set and so excludes
            // no area.
            Assert.True(search.map(p, new float3(2, 2, 2), 0, (nav_area)(-1), out var location), $"{p} is off the mesh");
            return location;
        }

        public float3[] corners(float3 from, float3 to) => [.. search.find_corners(at(from), at(to), (nav_area)(-1), out _).ToArray().Select(c => c.position)];

        public void Dispose() => _query.Dispose();
    }

    private static NavMeshBuildInput l_corridor()
    {
        // An L of 4 m wide arms: along x from (0, 0) to (30, 4), then along z up to (30, 30).
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("arm x", new float2(0, 0), new float2(30, 4), 0));
        // This arm begins at z = 4, where the first one ends, so they share the edge from x = 26
        // to 30 and the way can pass between them.
        input.Sources.Add(NavMeshBuildSource.Quad("arm z", new float2(26, 4), new float2(30, 30), 0));
        return input;
    }

    [Fact]
    public void Round_the_corner_of_an_l_the_way_turns_once_at_its_inner_corner()
    {
        using var m = new map(l_corridor());
        var path = m.corners(new float3(2, 0, 2), new float3(28, 0, 28));

        Assert.Equal(3, path.Length);
        Assert.Equal(new float3(2, 0, 2), path[0]);
        Assert.Equal(new float3(28, 0, 28), path[2]);
        // The inner corner (26, 4), moved off both walls by the agent's radius.
        Assert.Equal(26.5f, path[1].x, 0.26f);
        Assert.Equal(3.5f, path[1].z, 0.26f);
    }

    [Fact]
    public void A_way_crossing_a_link_turns_at_both_of_its_ends()
    {
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("near", new float2(0, 0), new float2(10, 10), 0));
        input.Sources.Add(NavMeshBuildSource.Quad("far", new float2(14, 0), new float2(24, 10), 0));
        // The quads are 4 m apart, from x = 10 to 14, so the link is the only way across; its ends
        // lie 0.6 m inside the two edges.
        input.Links.Add(new NavMeshLinkSource("jump", new float3(9.4f, 0, 5), new float3(14.6f, 0, 5), true));
        using var m = new map(input);

        var path = m.corners(new float3(2, 0, 5), new float3(22, 0, 5));

        // Onto the link and off it again, besides start and end.
        Assert.Equal(4, path.Length);
        Assert.Equal(9.5f, path[1].x, 0.26f);
        Assert.Equal(14.5f, path[2].x, 0.26f);
        Assert.Equal(new float3(22, 0, 5), path[3]);
    }

    [Fact]
    public void A_way_longer_than_the_room_for_corners_is_cut_after_its_first_ones()
    {
        using var m = new map(l_corridor());
        var from = m.at(new float3(2, 0, 2));
        var to = m.at(new float3(28, 0, 28));
        var full = m.corners(new float3(2, 0, 2), new float3(28, 0, 28));
        // As large as the query's own node limit, so the polygon path fits whole; the check that
        // length equals count confirms it.
        Span<PolygonId> polygons = stackalloc PolygonId[pathfinding_system.NavMeshQueryNodeMaxCount];
        m.search.query.BeginFindPath(from, to);
        // The search runs in slices of up to 256 iterations and must leave the in-progress state
        // before it is ended and its result fetched.
        while (m.search.query.UpdateFindPath(256, out _).IsInProgress()) { }
        m.search.query.EndFindPath(out var length);
        var count = m.search.query.GetPathResult(polygons);
        Assert.Equal(length, count);

        var two = new NavMeshLocation[2];
        // The full way has three corners and there is room for two: the call still succeeds and
        // returns the start and the inner corner, not the goal.
        Assert.True(pathfinding_system.FindStraightPath(m.search.query, from.position, to.position, polygons[..count], two, out var cut).IsSuccess());
        Assert.Equal(2, cut);
        Assert.Equal(full[..2], two.Select(c => c.position));

        // A path made of a default polygon id is reported as a failure.
        Assert.True(pathfinding_system.FindStraightPath(m.search.query, from.position, to.position, [default], two, out _).IsFailure());
    }
}
