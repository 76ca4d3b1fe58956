using Engine.Core.Logging;

namespace Engine.Core.Storage;

/// <summary>
/// Writes a whole file or nothing: the content goes to a temporary file beside it, flushed to disk, then moved over
/// the old one. A full disk, a vanished folder or a refused write leaves any earlier file as it was and no partial
/// file behind.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes what <paramref name="write"/> puts into the stream to <paramref name="path"/>. False, with an error
    /// naming <paramref name="what"/> and the path, when the file system refuses.
    /// </summary>
    public static bool TryWrite(string path, string what, Action<Stream> write)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"cannot write {what} to '{path}': {e.Message}");
            return false;
        }
        var temp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                // Without this the rename can reach the disk before the data, and a crash leaves an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {what} to {full}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
