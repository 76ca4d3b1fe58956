using System.Text.Json;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Content;

/// <summary>
/// The game's scenes and their build indices, from one content file: <c>{ "scenes": ["Scenes/boot", ...] }</c>
/// gives build index i to the i-th entry. A scene is named after its file ("Scenes/boot" is "boot").
/// </summary>
public static class ContentSceneList
{
    public const string DefaultPath = "Scenes/SceneList";

    /// <summary>Registers every listed scene that reads; returns how many were registered.</summary>
    public static int Register(SceneCatalog catalog, ContentObjectReader reader, string listPath = DefaultPath)
    {
        using var document = reader.ParseFile(listPath);
        if (document is null) return 0;
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
        {
            reader.Report.Error(listPath, "$.scenes", "the scene list needs a \"scenes\" array of content paths");
            return 0;
        }
        var registered = 0;
        var index = 0;
        foreach (var entry in scenes.EnumerateArray())
        {
            var path = $"$.scenes[{index}]";
            var buildIndex = index++;
            if (entry.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(entry.GetString()))
            {
                reader.Report.Error(listPath, path, "a scene entry must be a content path; build index left empty");
                continue;
            }
            var contentPath = entry.GetString()!;
            var name = contentPath[(contentPath.LastIndexOf('/') + 1)..];
            if (catalog.TryGet(buildIndex, out var taken))
            {
                reader.Report.Error(listPath, path, $"build index {buildIndex} is already the scene '{taken.Name}'; skipped");
                continue;
            }
            if (catalog.TryGet(name, out _))
            {
                reader.Report.Error(listPath, path, $"a scene named '{ContentLimits.Quote(name)}' is already listed; skipped");
                continue;
            }
            catalog.Register(buildIndex, name, new ContentSceneBuilder(reader, contentPath));
            registered++;
        }
        return registered;
    }
}
