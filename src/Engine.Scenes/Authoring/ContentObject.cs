using Engine.Core.Mathematics;

namespace Engine.Scenes.Authoring;

/// <summary>
/// One object of a content file: a name, a local pose, components and children. Templates and sub-scenes hold
/// <see cref="AuthoringComponent"/>s; scene files hold <see cref="Behaviour"/> settings.
/// </summary>
public sealed class ContentObject
{
    private readonly List<object> _components = [];
    private readonly List<ContentObject> _children = [];

    public ContentObject(string name, string file, string jsonPath)
    {
        Name = name;
        File = file;
        JsonPath = jsonPath;
    }

    public string Name { get; }

    /// <summary>Content path of the file this object came from, for messages and template identity.</summary>
    public string File { get; }

    /// <summary>Where in <see cref="File"/> it stands ("$", "$.children[1]").</summary>
    public string JsonPath { get; }

    public bool Active { get; set; } = true;
    public float3 LocalPosition { get; set; }
    public quaternion LocalRotation { get; set; } = quaternion.identity;

    /// <summary>Scale per axis; uniform in almost all content.</summary>
    public float3 LocalScale { get; set; } = new(1f);

    public ContentObject? Parent { get; private set; }
    public IReadOnlyList<object> Components => _components;
    public IReadOnlyList<ContentObject> Children => _children;

    public void AddChild(ContentObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    public void AddComponent(object component)
    {
        if (component is AuthoringComponent authoring) authoring.Owner = this;
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match) return match;
        return null;
    }

    /// <summary>The object at a path of child names below this one ("" is this object); null when absent.</summary>
    public ContentObject? Find(string path)
    {
        var current = this;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.Find(c => c.Name == name);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>This object and every descendant, parents before children.</summary>
    public IEnumerable<ContentObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
            foreach (var o in child.SelfAndDescendants())
                yield return o;
    }

    public ContentObject Root => Parent?.Root ?? this;

    public override string ToString() => $"'{Name}' ({File} {JsonPath})";
}
