using System.Text.Json;

namespace Engine.Scenes.Content.Validation;

/// <summary>
/// Bounds on the size of content, whatever a file says: a content file is small hand-written JSON, and nothing in
/// one may make the game take memory or time out of proportion to it.
/// </summary>
public static class ContentLimits
{
    /// <summary>Bytes of one content file at most (our largest is a few kilobytes; a baked terrain might be megabytes).</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Entries of an array or list field at most, unless the field says otherwise with <see cref="ContentCountAttribute"/>.</summary>
    public const int MaxEntries = 4096;

    /// <summary>Characters of an object's name at most (it names an entity or scene object and appears in messages).</summary>
    public const int MaxNameLength = 256;

    /// <summary>Characters of content text (a name, a key, a path) quoted in a message at most.</summary>
    public const int QuotedText = 120;

    /// <summary>
    /// The first <see cref="MaxEntries"/> items of a JSON array the loader walks itself (objects, components,
    /// children), with an error for the rest.
    /// </summary>
    public static IEnumerable<JsonElement> Entries(JsonElement array, ContentReport report, string file, string path)
    {
        var count = array.GetArrayLength();
        if (count > MaxEntries) report.Error(file, path, $"{count} entries, more than the {MaxEntries} allowed; only the first {MaxEntries} are read");
        return array.EnumerateArray().Take(MaxEntries);
    }

    /// <summary><paramref name="text"/> ready to quote in a message: cut to <see cref="QuotedText"/> characters.</summary>
    public static string Quote(string? text) => Engine.Core.Logging.Log.Shorten(text ?? "", QuotedText);
}
