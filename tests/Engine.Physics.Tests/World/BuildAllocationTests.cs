using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

/// <summary>A world rebuilt every step from a settled body count reuses its buffers, on the parallel path too.</summary>
public class BuildAllocationTests
{
    [Fact]
    public void Parallel_build_of_a_big_world_allocates_nothing_on_the_building_thread_once_warm()
    {
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.4f));
        // Enough inputs for the parallel classify and fill; few moving ones, so the trees themselves build serially.
        var bodies = new List<BodyDesc>();
        for (var i = 0; i < 4200; i++) bodies.Add(BodyDesc.Static(E(i + 1), box, At(i % 70 * 2f, 0, i / 70 * 2f)));
        for (var i = 0; i < 11; i++) bodies.Add(BodyDesc.Dynamic(E(5000 + i), box, At(i * 2f, 3f, 0), 1f));
        var full = bodies.ToArray();
        // One body fewer: alternating the counts makes every build classify again instead of reusing the layout.
        var fewer = full.AsSpan(0, full.Length - 1).ToArray();
        var world = new PhysicsWorld();
        var settings = BuildSettings.Default;
        for (var s = 0; s < 8; s++) world.Build(s % 2 == 0 ? full : fewer, settings);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 0; s < 6; s++) world.Build(s % 2 == 0 ? full : fewer, settings);
        world.Build(full, settings);
        world.Build(full, settings);   // same count: the fill checks the kinds it assumed
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(full.Length, world.NumBodies);
        Assert.Equal(11, world.NumDynamicBodies);
    }
}
