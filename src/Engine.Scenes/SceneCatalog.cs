namespace Engine.Scenes;

/// <summary>
/// Makes a scene's root objects. Implementations only create objects and components in the scene they are given;
/// the runtime awakens everything after <see cref="Build"/> returns, so settings written right after
/// AddComponent are already in place when Awake runs. A builder that throws is logged and the scene loads with
/// what it made.
/// </summary>
public interface ISceneBuilder
{
    void Build(Scene scene);
}

/// <summary>A scene the game can load: its build index, its name and what builds it.</summary>
public sealed record SceneEntry(int BuildIndex, string Name, ISceneBuilder Builder);

/// <summary>The scenes of the game by build index and by name (names compare ordinally).</summary>
public sealed class SceneCatalog
{
    private readonly SortedDictionary<int, SceneEntry> _byIndex = [];
    private readonly Dictionary<string, SceneEntry> _byName = new(StringComparer.Ordinal);

    public int Count => _byIndex.Count;

    /// <summary>Entries in build-index order.</summary>
    public IEnumerable<SceneEntry> Entries => _byIndex.Values;

    /// <summary>Registers a scene. Build indices are 0 or more; both the index and the name must be new.</summary>
    public SceneEntry Register(int buildIndex, string name, ISceneBuilder builder)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (_byIndex.TryGetValue(buildIndex, out var taken))
            throw new ArgumentException($"build index {buildIndex} is already '{taken.Name}'", nameof(buildIndex));
        if (_byName.ContainsKey(name))
            throw new ArgumentException($"a scene named '{name}' is already registered", nameof(name));
        var entry = new SceneEntry(buildIndex, name, builder);
        _byIndex.Add(buildIndex, entry);
        _byName.Add(name, entry);
        return entry;
    }

    /// <summary>Registers a scene built by code.</summary>
    public SceneEntry Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return Register(buildIndex, name, new DelegateSceneBuilder(build));
    }

    public bool TryGet(int buildIndex, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneEntry? entry) =>
        _byIndex.TryGetValue(buildIndex, out entry);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneEntry? entry) =>
        _byName.TryGetValue(name, out entry);

    private sealed class DelegateSceneBuilder(Action<Scene> build) : ISceneBuilder
    {
        public void Build(Scene scene) => build(scene);
    }
}
