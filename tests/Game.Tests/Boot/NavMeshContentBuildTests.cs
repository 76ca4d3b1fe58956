using Engine.Core.Mathematics;
using Engine.Navigation;
using Engine.Scenes.Baking;
using Game.Boot;
using Game.Boot.ContentBuild;
using Game.Tests.core;

namespace Game.Tests.Boot;

[Collection(GameFlowCollection.Name)]
public sealed class NavMeshContentBuildTests
{
    [Fact]
    public void The_map_ground_bakes_into_a_mesh_that_walks_the_ground_and_avoids_the_rocks()
    {
        GameBoot.RegisterCode();
        var baked = Assert.Single(NavMeshContentBuild.BakeSubScene(ContentBaking.Main.Reader, "SubScenes/map_1"));
        Assert.Equal("NavMeshes/map_1.navmesh", baked.Surface.data);

        var world = new NavMeshWorld();
        var instance = world.AddNavMeshData(baked.Data, float3.zero, quaternion.identity);
        using var query = new NavMeshQuery(world, 128);
        var extents = new float3(0.5f, 2, 0.5f);
        Assert.True(query.IsValid(query.MapLocation(new float3(10, 0, 10), extents, 0, -1)));
        Assert.False(query.IsValid(query.MapLocation(new float3(-30, 0, 20), extents, 0, -1)));   // inside rock_1
        Assert.False(query.IsValid(query.MapLocation(new float3(130, 0, 0), extents, 0, -1)));    // off the ground
        world.RemoveNavMeshData(instance);
    }
}
