using System.Text.Json;
using Engine.Core.Resources;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Content.Json;

/// <summary>
/// Reads one content file into a JSON document, the same way for every kind of file: a missing file, one past
/// <see cref="ContentLimits.MaxFileBytes"/> or one that is not JSON is an error (null); a key written twice in one
/// object is a warning (the last one is used, as everywhere in the reader).
/// </summary>
public static class ContentJsonFile
{
    /// <summary>The parsed file, or null with the problem reported. Dispose the document.</summary>
    public static JsonDocument? Parse(string contentPath, ContentReport report, string missing = "file missing")
    {
        if (TooLarge(contentPath) is { } bytes)
        {
            report.Error(contentPath, "$", $"file of {bytes} bytes, more than the {ContentLimits.MaxFileBytes} a content file may have; not read");
            return null;
        }
        if (!ContentResources.TryLoadText(contentPath, out var text))
        {
            report.Error(contentPath, "$", missing);
            return null;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, ContentJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            report.Error(contentPath, "$", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
            return null;
        }
        ReportDuplicateKeys(document.RootElement, "$", contentPath, report);
        return document;
    }

    private static long? TooLarge(string contentPath)
    {
        if (ContentResources.GetFilePath(contentPath) is not { } file) return null;
        try
        {
            var length = new FileInfo(file).Length;
            return length > ContentLimits.MaxFileBytes ? length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading it will fail the same way and say so.
            return null;
        }
    }

    private static void ReportDuplicateKeys(JsonElement element, string path, string file, ContentReport report)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var item in element.EnumerateArray()) ReportDuplicateKeys(item, $"{path}[{i++}]", file, report);
            return;
        }
        if (element.ValueKind != JsonValueKind.Object) return;
        HashSet<string>? names = null;
        foreach (var property in element.EnumerateObject())
        {
            var at = $"{path}.{ContentLimits.Quote(property.Name)}";
            if (!(names ??= new HashSet<string>(StringComparer.Ordinal)).Add(property.Name))
                report.Warning(file, at, $"key '{ContentLimits.Quote(property.Name)}' written twice in one object; the last one is used");
            ReportDuplicateKeys(property.Value, at, file, report);
        }
    }
}
