using Engine.Core.Logging;
using Engine.Scenes;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;

namespace Game.presentation;

/// <summary>
/// Effect templates from a content file of scene objects (<c>{ "objects": [ ... ] }</c>, each root one template named
/// as the effect): read once per process and kept as inactive templates, so copies start switched off. A file that
/// is missing or broken yields no templates (reported).
/// </summary>
public static class effect_templates
{
    private static readonly Dictionary<string, Dictionary<string, SceneObject>> Files = new(StringComparer.Ordinal);

    /// <summary>The template named <paramref name="name"/> in the file at <paramref name="contentPath"/>; null when there is none.</summary>
    public static SceneObject? get(string contentPath, string name) =>
        load(contentPath).TryGetValue(name, out var template) && template.IsAlive ? template : null;

    /// <summary>Every template of the file, by name.</summary>
    public static IReadOnlyDictionary<string, SceneObject> load(string contentPath)
    {
        if (Files.TryGetValue(contentPath, out var known)) return known;
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var reader = ContentBaking.Main.Reader;
        foreach (var root in ContentObjectFiles.ReadObjects(reader, contentPath, typeof(Behaviour)))
        {
            if (!templates.TryAdd(root.Name, build(root, null, reader.Report)))
                Log.Error($"{contentPath}: a second effect template '{root.Name}' ({root.JsonPath}); the first is kept");
        }
        Files[contentPath] = templates;
        return templates;
    }

    /// <summary>Forgets the templates read so far (tests switch content).</summary>
    public static void clear()
    {
        foreach (var file in Files.Values)
            foreach (var template in file.Values) SceneObject.Destroy(template);
        Files.Clear();
    }

    private static SceneObject build(ContentObject source, SceneObject? parent, ContentReport report)
    {
        var made = parent is null ? SceneObject.CreateTemplate(source.Name) : new SceneObject(source.Name, parent);
        made.LocalPosition = source.LocalPosition;
        made.LocalRotation = source.LocalRotation;
        made.LocalScale = source.LocalScale;
        foreach (var component in source.Components)
            if (component is BehaviourSettings settings && settings.Create(report) is { } behaviour) made.AddComponent(behaviour);
        foreach (var child in source.Children) build(child, made, report);
        if (parent is null || !source.Active) made.SetActive(false);
        return made;
    }
}
