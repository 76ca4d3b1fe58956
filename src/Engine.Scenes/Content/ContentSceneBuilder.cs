using Engine.Scenes.Authoring;

namespace Engine.Scenes.Content;

/// <summary>
/// Builds a scene from a scene file. The file is read and checked once, when the builder is made; every load
/// makes fresh objects and behaviours from it.
/// </summary>
public sealed class ContentSceneBuilder : ISceneBuilder
{
    private readonly List<ContentObject> _roots;
    private readonly ContentReport _report;

    public ContentSceneBuilder(ContentObjectReader reader, string contentPath)
    {
        ContentPath = contentPath;
        _report = reader.Report;
        _roots = ContentObjectFiles.ReadObjects(reader, contentPath, typeof(Behaviour));
    }

    public string ContentPath { get; }

    public IReadOnlyList<ContentObject> Roots => _roots;

    public void Build(Scene scene)
    {
        foreach (var root in _roots)
        {
            var made = new SceneObject(root.Name, scene);
            Fill(made, root);
        }
    }

    private void Fill(SceneObject target, ContentObject source)
    {
        target.LocalPosition = source.LocalPosition;
        target.LocalRotation = source.LocalRotation;
        target.LocalScale = source.LocalScale;
        foreach (var component in source.Components)
        {
            if (component is BehaviourSettings settings && settings.Create(_report) is { } behaviour) target.AddComponent(behaviour);
        }
        foreach (var child in source.Children) Fill(new SceneObject(child.Name, target), child);
        // Deactivate last so children are made under an active parent, then all go inactive together.
        if (!source.Active) target.SetActive(false);
    }
}
