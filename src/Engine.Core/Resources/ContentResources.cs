using System.Diagnostics.CodeAnalysis;
using Engine.Core.Logging;

namespace Engine.Core.Resources;

/// <summary>
/// Reads game content by path relative to <see cref="Root"/>, e.g. "Json/LanguageConfig" for content/Json/LanguageConfig.json.
/// </summary>
/// <remarks>
/// A path whose last segment has no extension matches a file of that name with .json first, then .txt, then any other
/// extension (ordinal order), then a file with no extension; a path with an extension names its file exactly.
/// Absolute paths, ".." segments, ':' and anything resolving outside the root are refused: logged as an error and
/// treated as missing. The Try methods log and return false; the Load methods throw <see cref="ResourceNotFoundException"/>
/// for a missing or refused path and let I/O errors of an existing file propagate. Nothing is cached.
/// </remarks>
public static class ContentResources
{
    private static string _root = Normalize(DefaultRoot);

    /// <summary>The "content" folder beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Folder all content paths are relative to; tests point it at a temporary folder. Null restores <see cref="DefaultRoot"/>.</summary>
    [AllowNull]
    public static string Root
    {
        get => Volatile.Read(ref _root);
        set => Volatile.Write(ref _root, Normalize(value ?? DefaultRoot));
    }

    /// <summary>True when the path is safe and names an existing file. Refused paths log an error; missing ones do not.</summary>
    public static bool Exists(string path) => Resolve(path, out _, out _) is not null;

    /// <summary>The file a content path resolves to, or null (refusals logged), for tools that need the location.</summary>
    public static string? GetFilePath(string path) => Resolve(path, out _, out _);

    public static string LoadText(string path) => File.ReadAllText(ResolveOrThrow(path));

    public static byte[] LoadBytes(string path) => File.ReadAllBytes(ResolveOrThrow(path));

    /// <summary>Reads a text file (UTF-8 unless a byte-order mark says otherwise); false with an error naming path and root when it cannot.</summary>
    public static bool TryLoadText(string path, out string text)
    {
        text = string.Empty;
        string? file = ResolveOrLog(path);
        if (file is null) return false;
        try
        {
            text = File.ReadAllText(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception($"cannot read content resource \"{path}\" ({file})", e);
            return false;
        }
    }

    public static bool TryLoadBytes(string path, out byte[] bytes)
    {
        bytes = [];
        string? file = ResolveOrLog(path);
        if (file is null) return false;
        try
        {
            bytes = File.ReadAllBytes(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception($"cannot read content resource \"{path}\" ({file})", e);
            return false;
        }
    }

    private static string Normalize(string root) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    private static string ResolveOrThrow(string path)
    {
        string? file = Resolve(path, out string root, out string? refusal);
        return file ?? throw new ResourceNotFoundException(path, root, refusal is null ? "not found" : $"refused: {refusal}");
    }

    private static string? ResolveOrLog(string path)
    {
        string? file = Resolve(path, out string root, out string? refusal);
        // Refusals were logged by Resolve already.
        if (file is null && refusal is null) Log.Error($"content resource \"{path}\" not found (content root {root})");
        return file;
    }

    private static string? Resolve(string path, out string root, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(path);
        root = Root;
        string? candidate = ContentPath.ToCandidatePath(root, path, out refusal);
        if (candidate is null)
        {
            Log.Error($"refused content path \"{path}\": {refusal} (content root {root})");
            return null;
        }
        return ContentPath.FindFile(candidate);
    }
}
