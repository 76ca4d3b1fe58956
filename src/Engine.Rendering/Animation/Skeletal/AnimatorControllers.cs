using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>Animator controllers by content path, each read once; one that cannot be read is reported once and yields nothing.</summary>
public static class AnimatorControllers
{
    private static readonly Dictionary<string, AnimatorController?> Loaded = new(StringComparer.Ordinal);

    public static ContentReport Report { get; set; } = new();

    public static AnimatorController? Get(string contentPath)
    {
        if (Loaded.TryGetValue(contentPath, out var known)) return known;
        var controller = AnimatorControllerLoader.Load(contentPath, Report);
        Loaded.Add(contentPath, controller);
        return controller;
    }

    /// <summary>Makes <paramref name="controller"/> the one of <paramref name="contentPath"/> (controllers made in code).</summary>
    public static void Register(string contentPath, AnimatorController controller) => Loaded[contentPath] = controller;

    public static void Forget() => Loaded.Clear();
}
