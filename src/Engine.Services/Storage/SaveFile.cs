namespace Engine.Services.Storage;

/// <summary>
/// One file of a <see cref="SaveStore"/>: the values the main thread reads and changes, and the writer's own copy
/// that it brings up to date from the queued changes and writes out. Neither side touches the other's copy.
/// </summary>
internal sealed class SaveFile
{
    public SaveFile(string name, string path, bool encrypted, string password)
    {
        Name = name;
        Path = path;
        Encrypted = encrypted;
        Password = password;
    }

    public string Name { get; }
    public string Path { get; }
    public bool Encrypted { get; }
    public string Password { get; }

    // Main side, under the store's lock.
    public readonly Dictionary<string, SaveValue> Values = new(StringComparer.Ordinal);

    /// <summary>The file holds values on disk or in the queue (so it is listed).</summary>
    public bool Exists;

    /// <summary>
    /// The file on disk could not be read and could not be moved aside either: nothing is written over it this
    /// session, and changes stay in memory.
    /// </summary>
    public bool Protected;

    /// <summary>The mismatch between a caller's settings and the file's was logged once.</summary>
    public bool MismatchLogged;

    // Writer side, touched only by the writer thread once the file is queued.
    public readonly SortedDictionary<string, SaveValue> Mirror = new(StringComparer.Ordinal);

    /// <summary>The key of the file as read, so a rewrite keeps its salt; null until needed for a new file.</summary>
    public SaveCipher.FileKey? Key;

    /// <summary>Bytes to write as they are (a whole-file replace with no change after it).</summary>
    public byte[]? Raw;

    public bool Dirty;

    /// <summary>The writer is in a streak of failures on this file (logged once per streak).</summary>
    public bool Failing;
}
