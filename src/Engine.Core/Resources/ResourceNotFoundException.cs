namespace Engine.Core.Resources;

/// <summary>Thrown by the Load methods of <see cref="ContentResources"/> when a path names no file or is refused as unsafe.</summary>
public sealed class ResourceNotFoundException : FileNotFoundException
{
    public ResourceNotFoundException(string resourcePath, string root, string reason)
        : base($"content resource \"{resourcePath}\" {reason} (content root {root})")
    {
        ResourcePath = resourcePath;
        Root = root;
    }

    /// <summary>The path as the caller gave it.</summary>
    public string ResourcePath { get; }

    /// <summary>The content root it was looked up under.</summary>
    public string Root { get; }
}
