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
        /// <summary>
        /// Some keys could not be read: they were dropped (each logged) and the rest loaded; a copy of the original file
        /// is kept aside, so the caller should save the repaired values at once.
        /// </summary>
        Repaired,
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

        List<(string Key, string Reason)> dropped;
        try
        {
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return SetAside(path, $"top level is {document.RootElement.ValueKind}, not an object");
            dropped = Parse(document.RootElement, into);
        }
        catch (JsonException e)
        {
            into.Clear();
            return SetAside(path, e.Message);
        }
        return dropped.Count == 0 ? LoadResult.Loaded : KeepCopy(path, dropped);
    }

    /// <summary>Writes all values atomically (see <see cref="AtomicFile"/>); a failure, a full disk included, is logged and returns false.</summary>
    public static bool Save(string path, Dictionary<string, PreferenceValue> values)
    {
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, WriteOptions);
                Write(writer, values);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception($"cannot save preferences to {path}", e);
            return false;
        }
    }

    /// <summary>Reads every key it can; a key of unknown shape, type or value is left out and returned with the reason.</summary>
    private static List<(string Key, string Reason)> Parse(JsonElement root, Dictionary<string, PreferenceValue> into)
    {
        var dropped = new List<(string, string)>();
        foreach (var property in root.EnumerateObject())
        {
            string name;
            try
            {
                name = property.Name;
            }
            catch (InvalidOperationException e)
            {
                dropped.Add(("(unreadable name)", e.Message));
                continue;
            }
            try
            {
                into[name] = ParseEntry(property.Value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                into.Remove(name);
                dropped.Add((name, e.Message));
            }
        }
        return dropped;
    }

    private static PreferenceValue ParseEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var value))
        {
            throw new FormatException("not {\"type\", \"value\"}");
        }
        return type.GetString() switch
        {
            "int" => PreferenceValue.Of(value.GetInt32()),
            "float" => PreferenceValue.Of(JsonFloat.Read(value)),
            "string" when value.ValueKind == JsonValueKind.String => PreferenceValue.Of(value.GetString()!),
            var other => throw new FormatException($"unusable type \"{other}\" or value"),
        };
    }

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
                    writer.WritePropertyName("value");
                    JsonFloat.Write(writer, entry.Float);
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
        string backup = BackupPath(path);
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

    /// <summary>Keeps the original of a partly readable file beside it before the repaired values replace it.</summary>
    private static LoadResult KeepCopy(string path, List<(string Key, string Reason)> dropped)
    {
        string backup = BackupPath(path);
        try
        {
            File.Copy(path, backup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var (key, reason) in dropped)
                Log.Error($"preferences file {path} is corrupt at key \"{key}\" ({reason}); the file cannot be copied aside ({e.Message}), so nothing is saved over it");
            return LoadResult.Unprotected;
        }
        foreach (var (key, reason) in dropped)
            Log.Error($"preferences file {path} is corrupt at key \"{key}\" ({reason}); dropped that key, kept the others, original kept as {backup}");
        return LoadResult.Repaired;
    }

    private static string BackupPath(string path) => AtomicFile.AsidePath(path, "corrupt");
}
