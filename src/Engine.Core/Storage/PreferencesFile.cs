using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Core.Logging;

namespace Engine.Core.Storage;

/// <summary>
/// Reads and writes the preferences file. Shape: one object whose properties are the keys, each
/// <c>{"type": "int" | "float" | "string", "value": ...}</c>. Non-finite floats, which JSON numbers cannot hold,
/// are written as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class PreferencesFile
{
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip };
    // Relaxed escaping keeps names like "Zoë" readable for players who edit the file; it is never embedded in HTML.
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public enum LoadResult
    {
        Loaded,
        Missing,
        /// <summary>The file was unusable and has been moved aside; the caller starts empty.</summary>
        SetAside,
        /// <summary>The file was unusable and could not be moved aside; writing would destroy it.</summary>
        Unprotected,
    }

    public static LoadResult Load(string path, Dictionary<string, PreferenceValue> into)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return LoadResult.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception($"cannot read preferences file {path}; keeping it untouched and not saving", e);
            return LoadResult.Unprotected;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            Parse(document.RootElement, into);
            return LoadResult.Loaded;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            into.Clear();
            return SetAside(path, e.Message);
        }
    }

    /// <summary>Writes all values atomically: a temporary file in the same folder, flushed, then moved over the old one.</summary>
    public static bool Save(string path, Dictionary<string, PreferenceValue> values)
    {
        string full = Path.GetFullPath(path);
        string temp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriteOptions)) Write(writer, values);
                // Without this the rename can reach the disk before the data, and a crash leaves an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception($"cannot save preferences to {full}", e);
            TryDelete(temp);
            return false;
        }
    }

    private static void Parse(JsonElement root, Dictionary<string, PreferenceValue> into)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"top level is {root.ValueKind}, not an object");
        foreach (var property in root.EnumerateObject())
        {
            var entry = property.Value;
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("value", out var value))
            {
                throw new FormatException($"key \"{property.Name}\" is not {{\"type\", \"value\"}}");
            }
            into[property.Name] = type.GetString() switch
            {
                "int" => PreferenceValue.Of(value.GetInt32()),
                "float" => PreferenceValue.Of(ReadFloat(value)),
                "string" when value.ValueKind == JsonValueKind.String => PreferenceValue.Of(value.GetString()!),
                var other => throw new FormatException($"key \"{property.Name}\" has unusable type \"{other}\" or value"),
            };
        }
    }

    private static float ReadFloat(JsonElement value) => value.ValueKind == JsonValueKind.String
        ? value.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var text => throw new FormatException($"\"{text}\" is not a float"),
        }
        : value.GetSingle();

    private static void Write(Utf8JsonWriter writer, Dictionary<string, PreferenceValue> values)
    {
        writer.WriteStartObject();
        // Sorted so the file does not reorder itself between saves.
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            var entry = values[key];
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", entry.Int);
                    break;
                case PreferenceKind.Float:
                    writer.WriteString("type", "float");
                    // float formatting is shortest-round-trip, so the value reads back bit for bit.
                    if (float.IsFinite(entry.Float)) writer.WriteNumber("value", entry.Float);
                    else writer.WriteString("value", entry.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", entry.Text);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private static LoadResult SetAside(string path, string reason)
    {
        string backup = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        for (int n = 1; File.Exists(backup); n++) backup = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{n}";
        try
        {
            File.Move(path, backup);
            Log.Error($"preferences file {path} is corrupt ({reason}); moved it to {backup} and starting empty");
            return LoadResult.SetAside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file {path} is corrupt ({reason}) and cannot be moved aside ({e.Message}); starting empty without saving");
            return LoadResult.Unprotected;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
