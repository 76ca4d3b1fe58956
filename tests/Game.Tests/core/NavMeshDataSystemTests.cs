/*
 * Checks that a world puts only its first nav mesh surface into the shared navigation world, and
 * takes it out again when the world is disposed. Two squares are placed far apart, and point
 * queries tell which of them was added.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Navigation;
using Game.core;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class NavMeshDataSystemTests
{
    /// <summary>
    /// The quad runs from the origin to (size, size), so a surface's position marks its corner, not
    /// its centre.
    /// </summary>
    private static NavMeshData Square(float size)
    {
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("ground", new float2(0, 0), new float2(size, size), 0));
        return NavMeshBuilder.Build(NavMeshBuildSettings.Ground, input)!;
    }

    [Fact]
    public void The_first_surface_of_a_world_is_added_at_its_pose_later_ones_are_ignored_and_it_leaves_with_the_world()
    {
        var world = DefaultWorldInitialization.CreateWorld("nav test", [typeof(navmeshdata_system)]);
        var em = world.EntityManager;
        Entity Surface(NavMeshData data, float3 at)
        {
            var e = em.CreateEntity();
            em.AddComponent(e, LocalTransform.FromPosition(at));
            em.AddComponentObject(e, new navmeshdata_reference { data = data });
            return e;
        }
        Surface(Square(20), new float3(100, 0, 100));
        Surface(Square(20), new float3(-100, 0, -100));
        world.Update(1 / 60f);

        var system = world.GetExistingSystem<navmeshdata_system>()!;
        var instance = system.m_NavMeshDataInstance;
        Assert.True(instance.valid);
        var query = new NavMeshQuery(NavMeshWorld.GetDefaultWorld(), 128);
        try
        {
            var extents = new float3(2, 2, 2);
            // (110, 110) is the middle of the first square, 100 + 10, and (-90, -90) the middle of
            // the second. The search extents of 2 stay well inside either one.
            Assert.True(query.IsValid(query.MapLocation(new float3(110, 0, 110), extents, 0, -1)));
            Assert.False(query.IsValid(query.MapLocation(new float3(-90, 0, -90), extents, 0, -1)));

            world.Dispose();
            Assert.False(instance.valid);
        }
        finally
        {
            query.Dispose();
            // Needed only when an assertion failed before the world was disposed above.
            if (world.IsCreated) world.Dispose();
        }
    }
}
