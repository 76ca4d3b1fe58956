using Engine.Entities;

namespace Engine.Scenes.SubScenes;

/// <summary>
/// A scene object that brings a sub-scene file into the game's world: enabling it streams the file into the
/// current default world, disabling it unloads it there. Disabling and enabling it again after the world has been
/// replaced streams the content into the new world.
/// </summary>
public class SubScene : Behaviour
{
#pragma warning disable IDE1006 // the keys content files are written with
    /// <summary>Content path of the sub-scene file ("SubScenes/map_1").</summary>
    public string scene = "";

    /// <summary>Stream in when enabled; otherwise only on <see cref="Load"/>.</summary>
    public bool autoLoad = true;
#pragma warning restore IDE1006

    private World? _world;

    public EntitySceneReference Reference => new(scene);

    /// <summary>The scene entity in the world it was streamed into, or null when not loaded there.</summary>
    public Entity SceneEntity { get; private set; }

    /// <summary>True once every entity of the sub-scene is in the world.</summary>
    public bool IsLoaded => _world is { IsCreated: true } world && SceneSystem.IsSceneLoaded(world, SceneEntity);

    /// <summary>Streams the sub-scene into the current default world (nothing when it is already there).</summary>
    public void Load()
    {
        var world = World.Default;
        if (world is not { IsCreated: true } || string.IsNullOrEmpty(scene)) return;
        if (ReferenceEquals(world, _world) && world.EntityManager.Exists(SceneEntity)) return;
        _world = world;
        SceneEntity = SceneSystem.LoadSceneAsync(world, Reference);
    }

    public void Unload()
    {
        if (_world is { IsCreated: true } world) SceneSystem.UnloadScene(world, SceneEntity);
        _world = null;
        SceneEntity = Entity.Null;
    }

    protected override void OnEnable()
    {
        if (autoLoad) Load();
    }

    protected override void OnDisable() => Unload();
}
