using Engine.Core.Mathematics;
using Engine.Navigation;
using Game.core;

namespace Game.Tests.core.utility_tests;

/// <summary>Adds a mesh to the process-wide default navigation world, so it runs with the other game-flow tests.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class utility_navigation_tests
{
    [Theory]
    [InlineData(5010, 3, 5010, true, 5010, 0, 5010)]      // above the square: dropped onto it
    [InlineData(5010, 50, 5010, false, 5010, 50, 5010)]   // outside the search box: the input comes back
    [InlineData(-5000, 0, 0, false, -5000, 0, 0)]         // no mesh there
    public void Positions_map_onto_the_mesh_within_the_extents(float x, float y, float z, bool valid, float vx, float vy, float vz)
    {
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("ground", new float2(0, 0), new float2(20, 20), 0));
        var mesh = NavMeshBuilder.Build(NavMeshBuildSettings.Ground, input)!;
        var handle = NavMeshWorld.GetDefaultWorld().AddNavMeshData(mesh, new float3(5000, 0, 5000), quaternion.identity);
        try
        {
            Assert.Equal(valid, utility.is_pos_valid(new float3(x, y, z), new float3(2, 5, 2), out var at, 0, NavMeshAreas.AllAreas));
            Assert.True(math.distance(new float3(vx, vy, vz), at) < 0.05f, at.ToString());
        }
        finally
        {
            handle.Remove();
        }
    }
}
