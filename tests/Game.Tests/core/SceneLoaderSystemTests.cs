/*
 * Exercises scene loading through request entities: a test adds a load or unload request, updates
 * the world once, and reads the result from the scene reference. The reference ties the name used
 * in requests to a sub-scene and records the loaded scene's entity. Handled requests disappear, so
 * the number left shows whether they were consumed.
 */
using Engine.Entities;
using Engine.Scenes.SubScenes;
using Game.Boot;
using Game.core;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class SceneLoaderSystemTests : IDisposable
{
    private readonly World _world;
    private readonly EntityManager _em;
    private readonly Entity _reference;

    public SceneLoaderSystemTests()
    {
        GameBoot.RegisterCode();
        _world = DefaultWorldInitialization.CreateWorld("loader test", [typeof(SceneLoaderSystem), typeof(SubSceneStreamingSystem)]);
        _em = _world.EntityManager;
        _reference = _em.CreateEntity();
        _em.AddComponent(_reference, new scene_reference { scene_name = "map", Value = new EntitySceneReference("SubScenes/map_1") });
    }

    /// <summary>
    /// Read anew on each use, since every update may change it; Entity.Null means nothing is
    /// loaded.
    /// </summary>
    private Entity Loaded => _em.GetComponent<scene_reference>(_reference).scene_entity;

    private void Request<T>(T request) where T : unmanaged, IComponentData => _em.AddComponent(_em.CreateEntity(), request);

    private int Requests => _em.CreateEntityQuery(ComponentType.ReadOnly<load_Scene_input>()).CalculateEntityCount()
                            + _em.CreateEntityQuery(ComponentType.ReadOnly<unload_Scene_input>()).CalculateEntityCount();

    [Fact]
    public void Loads_once_unloads_and_reloads_when_both_are_asked_in_one_frame()
    {
        // Two equal requests in one frame must both be consumed and yield a single scene.
        Request(new load_Scene_input { scene_name = "map" });
        Request(new load_Scene_input { scene_name = "map" });
        _world.Update(1 / 60f);
        var first = Loaded;
        Assert.NotEqual(Entity.Null, first);
        Assert.Equal(0, Requests);
        Assert.Equal(first, SceneSystem.GetSceneEntity(_world, new EntitySceneReference("SubScenes/map_1")));

        Request(new load_Scene_input { scene_name = "map" });
        _world.Update(1 / 60f);
        Assert.Equal(first, Loaded);

        // The unload has to be handled before the load. The other way round, the load would be
        // ignored because the scene is still there, and the unload would then leave Entity.Null.
        Request(new unload_Scene_input { scene_name = "map" });
        Request(new load_Scene_input { scene_name = "map" });
        _world.Update(1 / 60f);
        Assert.NotEqual(first, Loaded);
        Assert.False(_em.Exists(first));

        Request(new unload_Scene_input { scene_name = "map" });
        _world.Update(1 / 60f);
        Assert.Equal(Entity.Null, Loaded);
    }

    [Fact]
    public void Requests_for_unknown_names_are_dropped_and_requests_wait_while_no_reference_exists()
    {
        // A reference exists but none has this name, so the request is consumed without loading
        // anything.
        Request(new load_Scene_input { scene_name = "nowhere" });
        _world.Update(1 / 60f);
        Assert.Equal((0, Entity.Null), (Requests, Loaded));

        // With no reference at all the request must stay in the world, unlike the unknown name
        // above.
        _em.DestroyEntity(_reference);
        Request(new load_Scene_input { scene_name = "map" });
        _world.Update(1 / 60f);
        Assert.Equal(1, Requests);
    }

    public void Dispose() => _world.Dispose();
}
