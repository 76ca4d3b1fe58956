namespace Engine.Core.Resources;

/// <summary>
/// Turns a content path into a file under the content root, refusing anything that could reach outside it.
/// Content paths come from data files, so they are treated as untrusted.
/// </summary>
internal static class ContentPath
{
    private static readonly StringComparison FileNameComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    // Preferred extensions when the path gives none; any other extension follows in ordinal order.
    private static readonly string[] PreferredExtensions = [".json", ".txt"];

    /// <summary>
    /// Null with <paramref name="refusal"/> set when the path is unsafe; otherwise the file that would hold it
    /// (it may not exist). Both '/' and '\' separate folders.
    /// </summary>
    public static string? ToCandidatePath(string root, string path, out string? refusal)
    {
        refusal = Refuse(path);
        if (refusal is not null) return null;
        string relative = path.Replace('\\', '/');
        string full = Path.GetFullPath(Path.Combine(root, relative));
        // Segment checks cover the known tricks; this one covers whatever they miss.
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, FileNameComparison))
        {
            refusal = "resolves outside the content root";
            return null;
        }
        return full;
    }

    /// <summary>
    /// The existing file for <paramref name="candidate"/>: itself when its name has an extension; otherwise a sibling
    /// with the same name and .json, then .txt, then any extension (ordinal), then an extensionless file of that name.
    /// </summary>
    public static string? FindFile(string candidate)
    {
        if (Path.HasExtension(candidate)) return File.Exists(candidate) ? candidate : null;
        foreach (string extension in PreferredExtensions)
        {
            if (File.Exists(candidate + extension)) return candidate + extension;
        }
        string? folder = Path.GetDirectoryName(candidate);
        if (folder is null || !Directory.Exists(folder)) return null;
        string name = Path.GetFileName(candidate);
        string? best = null;
        foreach (string file in Directory.EnumerateFiles(folder))
        {
            if (!Path.HasExtension(file) || !string.Equals(Path.GetFileNameWithoutExtension(file), name, FileNameComparison)) continue;
            if (best is null || string.CompareOrdinal(file, best) < 0) best = file;
        }
        return best ?? (File.Exists(candidate) ? candidate : null);
    }

    private static string? Refuse(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "is empty";
        if (path.Contains('\0')) return "contains a NUL character";
        if (Path.IsPathRooted(path) || path[0] is '/' or '\\') return "is absolute";
        // A colon means a drive ("C:foo") or an NTFS stream ("a.json:hidden") on Windows; content never needs one.
        if (path.Contains(':')) return "contains ':'";
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..") return "contains a '..' segment";
        }
        return null;
    }
}
