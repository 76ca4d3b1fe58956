namespace Engine.Services.Storage;

internal enum SaveChangeKind : byte
{
    Set,
    Delete,
    /// <summary>The whole file becomes <see cref="SaveChange.Raw"/>, whose values are <see cref="SaveChange.Replacement"/>.</summary>
    Replace,
    /// <summary>Write the file as it is (after a repair dropped unreadable keys).</summary>
    Rewrite,
}

/// <summary>One queued change, applied by the writer to its copy of the file in the order made.</summary>
internal readonly record struct SaveChange(
    SaveFile File,
    string? Key,
    SaveValue Value,
    SaveChangeKind Kind,
    byte[]? Raw = null,
    Dictionary<string, SaveValue>? Replacement = null);
