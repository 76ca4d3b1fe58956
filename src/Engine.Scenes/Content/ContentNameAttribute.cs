namespace Engine.Scenes.Content;

/// <summary>The name a content file uses for this type, when it is not the type's own name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
