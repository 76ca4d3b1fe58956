/*
 * Checks how meshes live in a NavMeshWorld: handles and polygon ids go stale on removal, placement
 * carries the answers into world space, and lookups respect the agent type. It also covers the
 * list of agent types, adding null, and use of a query after its disposal. Tests on a ground mesh
 * go through TestWorld, whose Map asks for agent type 0; those that need another type or an empty
 * world build a NavMeshWorld themselves.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation.Tests;

public class WorldTests
{
    [Fact]
    public void Removed_instance_and_its_polygons_stop_being_valid()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Square(10f)));
        var owner = new object();
        var instance = world.Instance;
        instance.owner = owner;
        var location = world.Map(new float3(5f, 0f, 5f));
        Assert.True(world.Instance.valid);
        Assert.Same(owner, world.Instance.owner);
        Assert.True(world.Query.IsValid(location));

        world.Instance.Remove();
        var again = world.World.AddNavMeshData(world.Data, float3.zero, quaternion.identity); // reuses the slot

        // The old handle must stay dead although its slot is in use again.
        Assert.False(world.Instance.valid);
        Assert.Null(world.Instance.owner);
        Assert.False(world.Query.IsValid(location));
        Assert.True(again.valid);
        Assert.True(world.Query.IsValid(world.Map(new float3(5f, 0f, 5f))));
        // The same point on the same mesh now has another id, which keeps a stored id from
        // silently naming the new instance's polygon.
        Assert.NotEqual(location.polygon, world.Map(new float3(5f, 0f, 5f)).polygon);
    }

    [Fact]
    public void Placed_instance_maps_and_reports_frames_in_world_space()
    {
        var position = new float3(100f, 5f, -40f);
        var rotation = quaternion.RotateY(math.radians(90f));
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Square(10f)), position: position, rotation: rotation);
        var localPoint = new float3(3f, 0f, 7f);
        // The quarter turn takes (3, 0, 7) to (7, 0, -3), so the world point is (107, 5, -43).
        var worldPoint = position + math.mul(rotation, localPoint);

        var location = world.Map(worldPoint);

        Assert.True(world.Query.IsValid(location));
        Assert.True(math.distance(worldPoint, location.position) < 1e-3f);
        var toWorld = world.Query.PolygonLocalToWorldMatrix(location.polygon);
        var toLocal = world.Query.PolygonWorldToLocalMatrix(location.polygon);
        Assert.True(math.distance(worldPoint, math.transform(toWorld, localPoint)) < 1e-3f);
        Assert.True(math.distance(localPoint, math.transform(toLocal, worldPoint)) < 1e-3f);
        // Read as a world point, localPoint is nearly 100 away from the placed mesh, far beyond
        // Map's default extents of 2.
        Assert.False(world.Query.IsValid(world.Map(localPoint)));
    }

    [Fact]
    public void Meshes_answer_only_their_agent_type()
    {
        var world = new NavMeshWorld();
        var air = NavMeshBuilder.Build(NavMeshBuildSettings.Air with { cellSize = 0.25f }, TestMaps.Square(10f))!;
        world.AddNavMeshData(air, float3.zero, quaternion.identity);
        using var query = new NavMeshQuery(world, 128);

        // The last argument is the agent type: the air mesh is type 1, so asking for type 0 finds
        // nothing at the same point.
        Assert.False(query.IsValid(query.MapLocation(new float3(5f, 0f, 5f), new float3(2f), 0)));
        var location = query.MapLocation(new float3(5f, 0f, 5f), new float3(2f), 1);
        Assert.True(query.IsValid(location));
        Assert.Equal(1, query.GetAgentTypeIdForPolygon(location.polygon));
    }

    [Fact]
    public void Agent_types_are_listed_by_index_with_their_names()
    {
        var world = new NavMeshWorld();
        Assert.Equal(2, world.GetSettingsCount());
        Assert.Equal("ground", world.GetSettingsNameFromID(world.GetSettingsByIndex(0).agentTypeID));
        Assert.Equal("air", world.GetSettingsNameFromID(world.GetSettingsByIndex(1).agentTypeID));
        Assert.Equal(0, world.GetSettingsByIndex(0).agentTypeID);
        // Two types exist, so index 2 is past the end and yields the id -1 instead of throwing.
        Assert.Equal(-1, world.GetSettingsByIndex(2).agentTypeID);
        Assert.Null(world.GetSettingsNameFromID(99));
    }

    [Fact]
    public void Adding_no_data_gives_an_invalid_handle_and_says_why()
    {
        using var log = MemoryLogSink.Attach();
        var handle = new NavMeshWorld().AddNavMeshData(null, float3.zero, quaternion.identity);
        Assert.False(handle.valid);
        // Removing through an invalid handle must not throw.
        handle.Remove();
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("cannot find paths", StringComparison.Ordinal));
    }

    [Fact]
    public void Disposed_query_answers_nothing()
    {
        using var world = new TestWorld(TestMaps.Bake(TestMaps.Square(10f)));
        var location = world.Map(new float3(5f, 0f, 5f));
        world.Query.Dispose();
        Assert.False(world.Query.IsValid(location));
        // Mapping after disposal must return an invalid location, not throw. The using declaration
        // disposes the query a second time, so that has to be harmless as well.
        Assert.False(world.Query.IsValid(world.Map(new float3(5f, 0f, 5f))));
        Assert.True(world.Query.BeginFindPath(location, location).IsFailure());
    }
}
