using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Time;

namespace Engine.Scenes;

/// <summary>
/// Runs the scene objects of one game: the scenes that are loaded, their objects' lifecycle callbacks, and scene
/// loading. Everything happens on the main thread.
/// </summary>
/// <remarks>
/// The host's frame: <c>clock.BeginFrame</c>, <see cref="Update"/>, <c>flows.Update()</c>, (entity world),
/// <see cref="LateUpdate"/>. Loads and unloads run at the flow update point (see
/// <see cref="LoadSceneAdditiveAsync(int)"/>). Objects made without a scene go into <see cref="ActiveScene"/>;
/// objects kept across loads live in <see cref="PersistentScene"/>.
/// </remarks>
public sealed partial class SceneRuntime
{
    private readonly List<Scene> _scenes = [];

    public SceneRuntime(Clock clock, FlowScheduler flows, SceneCatalog? catalog = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(flows);
        Clock = clock;
        Flows = flows;
        Catalog = catalog ?? new SceneCatalog();
        PersistentScene = new Scene(this, "DontDestroyOnLoad", -1, persistent: true) { IsPresent = true, IsLoaded = true };
    }

    /// <summary>The runtime of the running game; hosts install theirs at start-up, tests may swap it.</summary>
    public static SceneRuntime Main { get; set; } = new(Clock.Main, FlowScheduler.Main);

    public Clock Clock { get; }

    /// <summary>The scheduler loads and unloads run on; the host updates it right after <see cref="Update"/>.</summary>
    public FlowScheduler Flows { get; }

    public SceneCatalog Catalog { get; }

    /// <summary>Where new objects without a scene go. The first scene created or loaded becomes active; null until then.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Holds objects passed to <see cref="DontDestroyOnLoad"/>; never unloaded, not in <see cref="Scenes"/>.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Scenes in load order, including one whose build is running (its <see cref="Scene.IsLoaded"/> is still false).</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>Makes <paramref name="scene"/> the home of new objects. Refused (false, a warning) unless it is loaded here.</summary>
    public bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Runtime != this || !scene.IsLoaded || scene.IsPersistent || !_scenes.Contains(scene))
        {
            Log.Warning($"cannot make scene '{scene.Name}' active: it is not loaded");
            return false;
        }
        ActiveScene = scene;
        return true;
    }

    /// <summary>Creates an empty, loaded scene that is not in the catalog (build index -1).</summary>
    public Scene CreateScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var scene = AddScene(name, -1);
        scene.IsLoaded = true;
        return scene;
    }

    /// <summary>The first scene in <see cref="Scenes"/> with this build index, or null.</summary>
    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in _scenes)
            if (s.BuildIndex == buildIndex) return s;
        return null;
    }

    /// <summary>The first scene in <see cref="Scenes"/> with this name (ordinal), or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Moves a root object (with its subtree) to another scene of this runtime; no callbacks run.</summary>
    public void MoveObjectToScene(SceneObject root, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(scene);
        root.ThrowIfDestroyed();
        if (root.Parent is not null) throw new ArgumentException($"'{root.Name}' is not a root object", nameof(root));
        if (root.Runtime != this || scene.Runtime != this || !scene.IsPresent)
            throw new InvalidOperationException($"'{root.Name}' and scene '{scene.Name}' must both be present in this runtime");
        if (!ReferenceEquals(root.Scene, scene)) root.MoveRootToScene(scene);
    }

    /// <summary>Moves the root of <paramref name="obj"/> to <see cref="PersistentScene"/>, so unloading its scene skips it.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsTemplate) return;
        MoveObjectToScene(obj.Root, PersistentScene);
    }

    /// <summary>
    /// The first <typeparamref name="T"/> in the present scenes (load order, then the persistent scene), each
    /// searched root by root, depth first. Destroyed components are never found; a singleton's
    /// <c>Instance</c> is the cheaper lookup.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in _scenes)
            if (FindIn<T>(scene, includeInactive) is { } found) return found;
        return FindIn<T>(PersistentScene, includeInactive);
    }

    /// <summary>Every <typeparamref name="T"/>, in the order of <see cref="FindFirst{T}"/>.</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return [.. results];
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var scene in _scenes)
            foreach (var root in scene.RootObjects) root.GetComponentsInChildren(results, includeInactive);
        foreach (var root in PersistentScene.RootObjects) root.GetComponentsInChildren(results, includeInactive);
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        foreach (var root in scene.RootObjects)
            if (root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    private Scene AddScene(string name, int buildIndex)
    {
        var scene = new Scene(this, name, buildIndex) { IsPresent = true };
        _scenes.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }
}
