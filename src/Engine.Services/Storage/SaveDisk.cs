using Engine.Core.Storage;

namespace Engine.Services.Storage;

/// <summary>The one disk operation the writer needs; tests replace it to make writes fail as a full disk does.</summary>
internal interface ISaveDisk
{
    /// <summary>Replaces the whole file atomically; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    void WriteAtomic(string path, ReadOnlySpan<byte> bytes);
}

internal sealed class SaveDisk : ISaveDisk
{
    public static readonly SaveDisk Real = new();

    public void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => AtomicFile.Write(path, bytes);
}
