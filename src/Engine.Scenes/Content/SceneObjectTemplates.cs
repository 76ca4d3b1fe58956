namespace Engine.Scenes.Content;

/// <summary>
/// Scene-object templates from content files: one object tree whose components are behaviours, as in a scene
/// file, made into a template (<see cref="SceneObject.CreateTemplate"/>) to instantiate. Each file is read once
/// and kept; one that cannot be read is reported and yields nothing.
/// </summary>
public static class SceneObjectTemplates
{
    private static readonly Dictionary<string, SceneObject?> Loaded = new(StringComparer.Ordinal);

    public static SceneObject? Get(ContentObjectReader reader, string contentPath)
    {
        if (Loaded.TryGetValue(contentPath, out var known) && known is not { IsDestroyed: true }) return known;
        SceneObject? template = null;
        using (var document = reader.ParseFile(contentPath))
        {
            if (document is not null && reader.ReadObject(document.RootElement, contentPath, "$", typeof(Behaviour)) is { } root)
                template = Build(root, null, reader.Report);
        }
        Loaded[contentPath] = template;
        return template;
    }

    private static SceneObject Build(Authoring.ContentObject source, SceneObject? parent, ContentReport report)
    {
        var made = parent is null ? SceneObject.CreateTemplate(source.Name) : new SceneObject(source.Name, parent);
        made.LocalPosition = source.LocalPosition;
        made.LocalRotation = source.LocalRotation;
        made.LocalScale = source.LocalScale;
        foreach (var component in source.Components)
            if (component is BehaviourSettings settings && settings.Create(report) is { } behaviour) made.AddComponent(behaviour);
        foreach (var child in source.Children) Build(child, made, report);
        if (!source.Active) made.SetActive(false);
        return made;
    }

    /// <summary>Forgets the templates read, for tests that change the content root.</summary>
    public static void Forget() => Loaded.Clear();
}
