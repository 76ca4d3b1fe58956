using System.Text.RegularExpressions;
using Engine.Core.Logging;

namespace Engine.Core.Storage;

/// <summary>
/// Whole-file writes that a crash or kill at any moment leaves as either the old or the new file, never a mix:
/// the bytes go to "&lt;name&gt;.&lt;32 hex digits&gt;.tmp" beside the target, are flushed to the disk, and the temporary
/// file is then renamed over the target. A process killed mid-write leaves such a temporary file behind;
/// <see cref="DeleteStaleTemps"/> removes them when the owner starts again.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, creating its folder. Throws
    /// <see cref="IOException"/> (a full disk included) or <see cref="UnauthorizedAccessException"/>; the target is then
    /// untouched and the temporary file removed.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = CreateTemp(path, out var stream);
        try
        {
            stream.Write(bytes);
            Commit(stream, temp, path);
        }
        catch
        {
            Abort(stream, temp);
            throw;
        }
    }

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>, with the contents streamed by <paramref name="write"/>.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string temp = CreateTemp(path, out var stream);
        try
        {
            write(stream);
            Commit(stream, temp, path);
        }
        catch
        {
            Abort(stream, temp);
            throw;
        }
    }

    /// <summary>
    /// As <see cref="Write(string, Action{Stream})"/>, but false, with an error naming <paramref name="what"/> and the
    /// path, when the file system refuses (a full disk, a vanished or blocked folder, a bad path).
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
        try
        {
            Write(full, write);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {what} to {full}: {e.Message}");
            return false;
        }
    }

    /// <summary>True when <paramref name="name"/> is one of our temporary files (of <paramref name="target"/> only, when given).</summary>
    public static bool IsTemp(string name, string? target = null)
    {
        var match = TempName().Match(name);
        return match.Success && (target is null || string.Equals(match.Groups[1].Value, target, StringComparison.Ordinal));
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes left in <paramref name="folder"/> (of the file named
    /// <paramref name="target"/> only, when given). Call it at start, before this owner writes. Failures are logged;
    /// returns how many were deleted.
    /// </summary>
    public static int DeleteStaleTemps(string folder, string? target = null)
    {
        string[] candidates;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            candidates = Directory.GetFiles(folder, "*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception($"cannot list {folder} for stale temporary files", e);
            return 0;
        }
        int deleted = 0;
        foreach (string file in candidates)
        {
            if (!IsTemp(Path.GetFileName(file), target)) continue;
            try
            {
                File.Delete(file);
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot delete stale temporary file {file}: {e.Message}");
            }
        }
        if (deleted > 0) Log.Info($"deleted {deleted} temporary file(s) that interrupted writes left in {folder}");
        return deleted;
    }

    /// <summary>
    /// A free name beside <paramref name="path"/> for keeping a damaged file aside:
    /// "&lt;name&gt;.&lt;tag&gt;-&lt;utc time&gt;", with "-1", "-2"... when that is taken, so earlier copies are never overwritten.
    /// </summary>
    public static string AsidePath(string path, string tag)
    {
        string stamp = $"{path}.{tag}-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        string aside = stamp;
        for (int n = 1; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        return aside;
    }

    private static string CreateTemp(string path, out FileStream stream)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = $"{full}.{Guid.NewGuid():N}.tmp";
        stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        return temp;
    }

    private static void Commit(FileStream stream, string temp, string path)
    {
        // Without this the rename can reach the disk before the data, and a crash leaves an empty file.
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        File.Move(temp, Path.GetFullPath(path), overwrite: true);
    }

    private static void Abort(FileStream stream, string temp)
    {
        // Disposing flushes what is buffered, which fails again on a full disk: the file goes either way.
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex("^(.+)\\.[0-9a-f]{32}\\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();
}
