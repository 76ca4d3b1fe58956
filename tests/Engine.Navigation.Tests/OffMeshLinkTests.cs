/*
 * Tests links that carry an agent between parts of the mesh that do not touch. Islands bakes two
 * squares with a gap, and the tests search across it with a two-way link, a one-way link or none.
 * A link that works appears in the path as a polygon of its own, between the ground polygons it
 * joins. A link that cannot be attached is left out of the bake with a warning.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class OffMeshLinkTests
{
    /// <summary>Two 10 m islands with a 4 m gap along x, optionally joined by a link across the gap.</summary>
    private static NavMeshData Islands(bool link, bool bidirectional = true)
    {
        var input = TestMaps.Square(10f);
        input.Sources.Add(NavMeshBuildSource.Quad("far island", new float2(14f, 0f), new float2(24f, 10f), 0f));
        // The eroded islands end at x 9.5 and start at 14.5, so both link ends lie 0.1 m inside
        // the mesh.
        if (link) input.Links.Add(new NavMeshLinkSource("jump", new float3(9.4f, 0f, 5f), new float3(14.6f, 0f, 5f), bidirectional));
        return TestMaps.Bake(input);
    }

    [Fact]
    public void Link_joins_two_islands_and_is_its_own_polygon_on_the_path()
    {
        using var world = new TestWorld(Islands(link: true));

        var (status, path) = world.FindPath(new float3(2f, 0f, 5f), new float3(22f, 0f, 5f));

        Assert.Equal(PathQueryStatus.Success, status);
        // The index is kept because the portals are asked for between the link and its neighbours
        // on the path.
        var hops = path.Select((p, i) => (p, i)).Where(x => world.Query.GetPolygonType(x.p) == NavMeshPolyTypes.OffMeshConnection).ToList();
        var (link, at) = Assert.Single(hops);
        Assert.True(world.Query.GetPortalPoints(path[at - 1], link, out var onLeft, out var onRight));
        Assert.True(world.Query.GetPortalPoints(link, path[at + 1], out var offLeft, out var offRight));
        // A link is entered and left at a point, so both sides of its portal coincide.
        Assert.Equal(onLeft, onRight);
        Assert.Equal(offLeft, offRight);
        Assert.Equal(9.5f, onLeft.x, 0.26f);   // snapped onto the near island's eroded edge
        Assert.Equal(14.5f, offLeft.x, 0.26f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Without_a_usable_link_the_far_island_is_out_of_reach(bool link, bool reverse)
    {
        using var world = new TestWorld(Islands(link, bidirectional: false));
        var near = new float3(2f, 0f, 5f);
        var far = new float3(22f, 0f, 5f);

        var (status, _) = reverse ? world.FindPath(far, near) : world.FindPath(near, far);

        // Only the forward search over the one-way link may arrive; the others end in a partial
        // path.
        Assert.Equal(link && !reverse, !status.Has(PathQueryStatus.PartialResult));
    }

    [Fact]
    public void Link_with_an_end_off_the_mesh_is_skipped_and_logged()
    {
        // Attached before the bake, as the warning is logged during it.
        using var log = MemoryLogSink.Attach();
        var input = TestMaps.Square(10f);
        input.Links.Add(new NavMeshLinkSource("to nowhere", new float3(5f, 0f, 5f), new float3(50f, 0f, 5f)));

        var data = TestMaps.Bake(input);

        Assert.Equal(0, data.OffMeshLinkCount);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("'to nowhere'", StringComparison.Ordinal));
    }
}
