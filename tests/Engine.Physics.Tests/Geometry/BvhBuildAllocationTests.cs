using Engine.Core.Mathematics;
using Engine.Physics;

namespace Engine.Physics.Tests.Geometry;

/// <summary>A tree rebuilt every step over a settled leaf count reuses its buffers, on the parallel path too.</summary>
public class BvhBuildAllocationTests
{
    [Fact]
    public void Parallel_build_allocates_nothing_on_the_building_thread_once_warm()
    {
        // Well above the parallel minimum, so keys, sort and subtrees all go to the workers.
        var leaves = new Aabb[20_000];
        for (var i = 0; i < leaves.Length; i++)
        {
            var c = new float3(i % 150 * 2f, i % 7 * 0.5f, i / 150 * 2f);
            leaves[i] = new Aabb(c - 0.4f, c + 0.4f);
        }
        var tree = new BoundingVolumeHierarchy();
        for (var s = 0; s < 4; s++) tree.Build(leaves, parallel: true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 0; s < 6; s++) tree.Build(leaves, parallel: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(leaves.Length, tree.Count);
        Assert.Equal(new float3(-0.4f), tree.Bounds.Min);
    }
}
