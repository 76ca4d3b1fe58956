using System.Text.Json;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>Opening the JSON files of the render layer's content (animations, controllers, effects, post-processing profiles).</summary>
internal static class ContentDocument
{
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
