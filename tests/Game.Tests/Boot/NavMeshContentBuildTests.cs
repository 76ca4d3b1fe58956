/*
 * Checks that authored physics shapes turn into a navigation mesh whose walkable and blocked
 * points lie where the shapes say. One test bakes a real sub-scene with BakeSubScene; the other
 * builds ground and a rock in code and runs them through CollectGeometry and NavMeshBuilder.Build.
 * Both then add the data to a NavMeshWorld and ask a NavMeshQuery whether chosen points map to a
 * valid location.
 */
using Engine.Core.Mathematics;
using Engine.Navigation;
using Engine.Physics.Authoring;
using Engine.Scenes.Authoring;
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
        // The search reaches only 0.5 m sideways, so a point deep in a rock cannot snap to free
        // ground beside it, while 2 m of height forgives an uneven surface.
        var extents = new float3(0.5f, 2, 0.5f);
        Assert.True(query.IsValid(query.MapLocation(new float3(10, 0, 10), extents, 0, -1)));
        Assert.False(query.IsValid(query.MapLocation(new float3(-30, 0, 20), extents, 0, -1)));   // inside rock_1
        Assert.False(query.IsValid(query.MapLocation(new float3(330, 0, 0), extents, 0, -1)));    // off the ground
        world.RemoveNavMeshData(instance);
    }

    [Fact]
    public void A_turned_rock_carves_its_turned_footprint()
    {
        // A 20 m by 2 m rock turned 90° about y (half by the object, half by its shape) runs along z, not x.
        var ground = new ContentObject("ground", "test", "$[0]") { LocalPosition = new float3(0f, -0.5f, 0f) };
        // Centred at y = -0.5 and 1 m thick, the ground has its top at y = 0, where the rock's
        // underside also lies (centre 1, height 2).
        ground.AddComponent(new PhysicsShapeAuthoring { size = new float3(60f, 1f, 60f), belongsTo = NavMeshContentBuild.envir_layer });
        var rock = new ContentObject("rock", "test", "$[1]") { LocalRotation = quaternion.RotateY(math.radians(45f)), LocalPosition = new float3(0f, 1f, 0f) };
        rock.AddComponent(new PhysicsShapeAuthoring { size = new float3(20f, 2f, 2f), orientation = quaternion.RotateY(math.radians(45f)), belongsTo = 16 });

        var data = NavMeshBuilder.Build(NavMeshBuildSettings.Ground, NavMeshContentBuild.CollectGeometry([ground, rock]))!;

        var world = new NavMeshWorld();
        world.AddNavMeshData(data, float3.zero, quaternion.identity);
        using var query = new NavMeshQuery(world, 128);
        var extents = new float3(0.2f, 2f, 0.2f);
        // The turned rock covers z from -10 to 10 and x from -1 to 1, so (0, 8) is blocked and (8,
        // 0) is free. With only one of the two 45° turns applied, (0, 8) would lie about 5.7 m off
        // the rock's long axis and this check would fail.
        Assert.False(query.IsValid(query.MapLocation(new float3(0f, 0f, 8f), extents, 0)));
        Assert.True(query.IsValid(query.MapLocation(new float3(8f, 0f, 0f), extents, 0)));
    }
}
