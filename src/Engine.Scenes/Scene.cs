namespace Engine.Scenes;

/// <summary>
/// One loaded instance of a scene: its root objects in order. A scene object is made by
/// <see cref="SceneRuntime"/> when a load starts building it; after unload it stays unloaded (a new load makes a
/// new <see cref="Scene"/>).
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(SceneRuntime runtime, string name, int buildIndex, bool persistent = false)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>Index in the <see cref="SceneCatalog"/>; -1 for scenes made in code and the persistent scene.</summary>
    public int BuildIndex { get; }

    public SceneRuntime Runtime { get; }

    /// <summary>True from the end of its build (objects created and awakened) until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The runtime's scene for objects kept across unloads.</summary>
    public bool IsPersistent { get; }

    /// <summary>Root objects in creation order. Do not hold the list across frames; use <see cref="GetRootObjects()"/> for a copy.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => [.. _roots];

    /// <summary>Appends the root objects to <paramref name="results"/>.</summary>
    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    /// <summary>Creates a root object in this scene.</summary>
    public SceneObject CreateObject(string name) => new(name, this);

    /// <summary>Being built or loaded: objects may be created in it.</summary>
    internal bool IsPresent { get; set; }

    internal Task? UnloadTask { get; set; }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal int RootIndexOf(SceneObject root) => _roots.IndexOf(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        var from = _roots.IndexOf(root);
        if (from < 0) return;
        var to = Math.Clamp(index, 0, _roots.Count - 1);
        if (from == to) return;
        _roots.RemoveAt(from);
        _roots.Insert(to, root);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
