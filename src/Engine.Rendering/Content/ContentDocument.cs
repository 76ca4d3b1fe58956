using System.Text.Json;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>Opening the JSON files of the render layer's content (animations, controllers, effects, post-processing profiles).</summary>
internal static class ContentDocument
{
    /// <summary>
    /// The text of a content file; null (reported against <paramref name="contentPath"/>, saying that
    /// <paramref name="what"/> is missing or unreadable) when there is none. Missing files are not logged twice.
    /// </summary>
    public static string? Text(string contentPath, ContentReport report, string what)
    {
        if (!Core.Resources.ContentResources.Exists(contentPath))
        {
            report.Error(contentPath, "$", $"{what} not found");
            return null;
        }
        if (Core.Resources.ContentResources.TryLoadText(contentPath, out var json)) return json;
        report.Error(contentPath, "$", $"{what} could not be read");
        return null;
    }

    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The document of <paramref name="json"/> and its root object read as <paramref name="root"/>, its keys checked
    /// against <paramref name="keys"/>; null (reported against <paramref name="file"/>) when the text is not JSON or
    /// its root is not an object (<paramref name="what"/> names what it should have been). Dispose the document.
    /// </summary>
    public static JsonDocument? Open(string json, string file, ContentReport report, string what, IReadOnlySet<string> keys, out JsonValues root)
    {
        root = default;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            report.Error(file, "$", $"not valid JSON: {e.Message}");
            return null;
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            report.Error(file, "$", $"{what} is an object");
            document.Dispose();
            return null;
        }
        root = new JsonValues(document.RootElement, file, "$", report);
        root.CheckKeys(keys);
        return document;
    }
}
