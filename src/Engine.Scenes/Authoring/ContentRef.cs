namespace Engine.Scenes.Authoring;

/// <summary>
/// A reference from authored data to another authored object. "#a/b" names an object of the same file by its path
/// of names below the file's root (or "#" for the root itself); any other text is the content path of a template
/// file ("Templates/arrow"), which bakes into an entity template. Written in content as a plain string.
/// </summary>
public readonly record struct ContentRef(string? Path)
{
    public bool IsEmpty => string.IsNullOrEmpty(Path);

    /// <summary>True when this names an object of the same file.</summary>
    public bool IsLocal => Path is ['#', ..];

    /// <summary>The name path below the root for a local reference ("" for the root).</summary>
    public string LocalPath => IsLocal ? Path![1..].Trim('/') : "";

    public override string ToString() => Path ?? "";
}
