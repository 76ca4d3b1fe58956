using Engine.Core.Logging;

namespace Engine.Scenes;

// Additive loads and unloads. Both run at the flow update point of this runtime's scheduler: the next
// FlowScheduler.Update that begins after the call. Called before the frame's flow update (from Update, a
// host, a test between frames) that is the same frame; called from a flow continuation it is the next frame.
public sealed partial class SceneRuntime
{
    /// <summary>Raised when a scene has been built and awakened, just before its load task completes.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed, just before its unload task completes.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Loads the catalog scene <paramref name="buildIndex"/> next to the loaded ones. At the flow update point
    /// (see the class remarks) the scene is built in one creation batch, its behaviours get Awake/OnEnable in
    /// execution order, <see cref="Scene.IsLoaded"/> turns true, <see cref="SceneLoaded"/> is raised and the task
    /// completes with the scene: an await on the main thread (the flow context installed, or none) resumes right
    /// there, inside that flow update. Its behaviours get Start at the next <see cref="Update"/>. The active scene
    /// is not changed (unless there was none). An unknown index is logged and the task faults.
    /// </summary>
    public Task<Scene> LoadSceneAdditiveAsync(int buildIndex)
    {
        if (Catalog.TryGet(buildIndex, out var entry)) return LoadAsync(entry);
        Log.Error($"no scene has build index {buildIndex}");
        return Task.FromException<Scene>(new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index"));
    }

    /// <summary>As <see cref="LoadSceneAdditiveAsync(int)"/>, by catalog name (ordinal).</summary>
    public Task<Scene> LoadSceneAdditiveAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Catalog.TryGet(name, out var entry)) return LoadAsync(entry);
        Log.Error($"no scene is named '{name}'");
        return Task.FromException<Scene>(new ArgumentException($"no scene is named '{name}'", nameof(name)));
    }

    /// <summary>
    /// Unloads <paramref name="scene"/> at the flow update point: it leaves <see cref="Scenes"/> (another scene
    /// becomes active if it was), every root object is destroyed (OnDisable, then OnDestroy, as
    /// <see cref="SceneObject.Destroy(SceneObject?)"/>), <see cref="Scene.IsLoaded"/> turns false and
    /// <see cref="SceneUnloaded"/> is raised. Objects moved to the persistent scene are not in it any more and
    /// survive. A scene that is not loaded here is logged and the task faults; a second request returns the
    /// first one's task.
    /// </summary>
    public Task UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Runtime != this || scene.IsPersistent || !scene.IsLoaded || !_scenes.Contains(scene))
        {
            Log.Error($"cannot unload scene '{scene.Name}': it is not loaded");
            return Task.FromException(new InvalidOperationException($"scene '{scene.Name}' is not loaded"));
        }
        return scene.UnloadTask ??= UnloadAsync(scene);
    }

    private async Task<Scene> LoadAsync(SceneEntry entry)
    {
        await Flows.Yield();
        var scene = AddScene(entry.Name, entry.BuildIndex);
        BeginBatch();
        try { entry.Builder.Build(scene); }
        catch (Exception e) { Log.Exception($"building scene '{entry.Name}' failed; it loads with what was built", e); }
        finally { EndBatch(); }
        scene.IsLoaded = true;
        Raise(SceneLoaded, scene, nameof(SceneLoaded));
        return scene;
    }

    private async Task UnloadAsync(Scene scene)
    {
        await Flows.Yield();
        _scenes.Remove(scene);
        // Switch first, so objects made by OnDestroy callbacks land in a scene that stays.
        if (ReferenceEquals(ActiveScene, scene)) ActiveScene = _scenes.Count > 0 ? _scenes[0] : null;
        BeginDispatch();
        try
        {
            // Roots created by the callbacks of this unload are destroyed too.
            while (scene.RootCount > 0)
            {
                foreach (var root in scene.GetRootObjects()) SceneObject.Destroy(root);
                FlushDestroys();
            }
        }
        finally { EndDispatch(); }
        scene.IsPresent = false;
        scene.IsLoaded = false;
        Raise(SceneUnloaded, scene, nameof(SceneUnloaded));
    }

    private static void Raise(Action<Scene>? handlers, Scene scene, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)handler)(scene); }
            catch (Exception e) { Log.Exception($"a {name} handler failed for scene '{scene.Name}'", e); }
        }
    }
}
