/*
 * Streams a sub-scene file into an entity world and checks loading, unloading, moving to a new
 * world and a missing file. The constructor writes a map of three objects plus an arrow template
 * and installs the fixture bakers in ContentBaking.Main. Tests then call Update on a world until
 * the scene reports loaded. Main, World.Default and the streaming budget are static, so Dispose
 * puts them back for later tests.
 */
using Engine.Entities;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Engine.Scenes.SubScenes;
using Engine.Scenes.Tests.Content;

namespace Engine.Scenes.Tests.Baking;

[Collection(StaticStateCollection.Name)]
public sealed class SubSceneTests : IDisposable
{
    private readonly ContentFolder _content = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier value before
    /// Main is replaced.
    /// </summary>
    private readonly ContentBaking _previous = ContentBaking.Main;
    private readonly SceneTestLoop _loop = new();

    public SubSceneTests()
    {
        _content
            .With("Templates/arrow", """{ "name": "arrow", "components": [ { "$type": "MarkerAuthoring", "value": 3 } ] }""")
            .With("SubScenes/map", """
                { "objects": [
                    { "name": "spawn", "components": [ { "$type": "SoldierAuthoring", "hp": 5, "projectile": "Templates/arrow", "muzzle": "#gate" } ] },
                    { "name": "gate", "components": [ { "$type": "MarkerAuthoring", "value": 1 } ] },
                    { "name": "tower", "components": [ { "$type": "MarkerAuthoring", "value": 2 } ] }
                ] }
                """);
        // LoadSceneAsync takes no baking argument, so the fixture types reach the load through
        // this static.
        ContentBaking.Main = TestBaking.Create();
    }

    [Fact]
    public void A_sub_scene_streams_in_over_frames_reports_loaded_and_unloads_completely()
    {
        using var world = TestBaking.World();
        // A budget of one object per update spreads the map's three objects over three frames,
        // which is the count asserted below.
        SubSceneStreamingSystem.ObjectsPerUpdate = 1;
        var scene = SceneSystem.LoadSceneAsync(world, new EntitySceneReference("SubScenes/map"));
        var markers = world.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<Marker>());

        var framesToLoad = 0;
        // The cap of 10 ends the loop if the scene never loads, so the test fails on the frame
        // count and does not hang.
        while (!SceneSystem.IsSceneLoaded(world, scene) && framesToLoad < 10)
        {
            world.Update(1 / 60f);
            framesToLoad++;
        }

        Assert.Equal(3, framesToLoad);
        Assert.Equal(scene, SceneSystem.GetSceneEntity(world, new EntitySceneReference("SubScenes/map")));
        Assert.Equal(2, markers.CalculateEntityCount());  // the arrow is a template and stays out of queries
        var soldier = world.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<Soldier>()).GetSingleton<Soldier>();
        // The muzzle is authored as "#gate", a later object in the same file, and value 1 belongs
        // to the gate alone. The reference therefore resolves even though the spawn streams in a
        // frame earlier.
        Assert.Equal(1, world.EntityManager.GetComponent<Marker>(soldier.muzzle).value);

        SceneSystem.UnloadScene(world, scene);
        Assert.Equal(Entity.Null, SceneSystem.GetSceneEntity(world, new EntitySceneReference("SubScenes/map")));
        Assert.Equal(0, markers.CalculateEntityCount());
        // The marker query cannot see the arrow because it is a prefab, so its removal needs a
        // check of its own.
        Assert.False(world.EntityManager.Exists(soldier.projectile));
    }

    [Fact]
    public void A_sub_scene_object_streams_again_into_the_new_world_after_the_old_one_is_disposed()
    {
        var first = TestBaking.World("first");
        World.Default = first;
        var host = new SceneObject("map scene", _loop.Scene());
        host.AddComponent(new SubScene { scene = "SubScenes/map" });
        var sub = host.GetComponent<SubScene>()!;
        // One update must bring in all three objects, so this test needs a budget of at least 3
        // and would fail if a budget of 1 leaked in.
        first.Update(1 / 60f);
        Assert.True(sub.IsLoaded);

        first.Dispose();
        var second = TestBaking.World("new world");
        World.Default = second;
        // Switching the object off and on makes the component request its scene again, this time
        // from the new World.Default.
        host.SetActive(false);
        host.SetActive(true);
        Assert.False(sub.IsLoaded);
        second.Update(1 / 60f);

        Assert.True(sub.IsLoaded);
        Assert.Equal(sub.SceneEntity, SceneSystem.GetSceneEntity(second, sub.Reference));
        Assert.Equal(2, second.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<Marker>()).CalculateEntityCount());
        second.Dispose();
    }

    [Fact]
    public void A_missing_sub_scene_file_loads_empty_and_says_why()
    {
        using var log = Engine.Core.Logging.MemoryLogSink.Attach();
        using var world = TestBaking.World();
        var scene = SceneSystem.LoadSceneAsync(world, new EntitySceneReference("SubScenes/gone"));
        world.Update(1 / 60f);

        // A missing file still ends in the loaded state, so code that waits on IsSceneLoaded does
        // not wait forever; the cause appears only in the log.
        Assert.True(SceneSystem.IsSceneLoaded(world, scene));
        Assert.True(log.Contains(Engine.Core.Logging.LogLevel.Error, "SubScenes/gone $: file missing"));
    }

    public void Dispose()
    {
        SubSceneStreamingSystem.ObjectsPerUpdate = 512;
        World.Default = null;
        ContentBaking.Main = _previous;
        _content.Dispose();
    }
}
