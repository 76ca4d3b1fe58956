/*
 * Turns a dictionary of typed values into JSON text and back, tagging each value with its type
 * name so that reading needs no schema. Write walks the sorted values and hands each to
 * WriteValue, while Read parses the text and hands each property to ReadEntry, which picks a
 * reader by the tag. Failure has two levels: text that is no JSON object throws, but one bad entry
 * only costs its own key. There is no shared mutable state; the caller owns the writer, the
 * dictionaries and the list of dropped keys.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Core.Storage;

namespace Engine.Services.Storage;

/// <summary>
/// The text of a save file's values: one JSON object whose properties are the keys, each
/// <c>{"type": ..., "value": ...}</c> with the types "int", "bool", "float", "string", "color" (an object r, g, b, a),
/// "map_int_int" and "map_int_color" (objects keyed by the int in decimal) and "list_int". Non-finite floats, which
/// JSON numbers cannot hold, are the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class SavePayload
{
    /// <summary>
    /// The deepest valid text nests four levels: root, entry, map, colour. Nesting beyond 8 is a
    /// parse error, so it fails the whole text rather than one key.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 };
    // Relaxed escaping keeps names like "Zoë" readable in the plain file; it is never embedded in HTML.
    private static readonly JsonWriterOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    /// <summary>Creates a writer to reuse with <see cref="Write"/>; it allocates nothing once warm.</summary>
    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output) => new(output, WriteOptions);

    /// <summary>Writes every value, keys in ordinal order so unchanged values keep their place in the file.</summary>
    public static void Write(Utf8JsonWriter writer, SortedDictionary<string, SaveValue> values)
    {
        // Nothing here resets the writer, so a reused one must be reset by the caller before each
        // call. Validation is off, so a second root object would not throw but would yield broken
        // JSON.
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            writer.WriteStartObject(key);
            writer.WriteString("type", TypeName(value.Kind));
            writer.WritePropertyName("value");
            WriteValue(writer, value);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        // The writer buffers, so without this flush the output could lack its last bytes.
        writer.Flush();
    }

    /// <summary>
    /// Reads the values of <paramref name="bytes"/> into <paramref name="into"/>. A key that cannot be read is left out
    /// and added to <paramref name="dropped"/> with the reason. Throws <see cref="FormatException"/> when the bytes are not
    /// a JSON object at all.
    /// </summary>
    public static void Read(ReadOnlyMemory<byte> bytes, IDictionary<string, SaveValue> into, List<(string Key, string Reason)> dropped)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON: {e.Message}", e);
        }
        // Elements are views into the document's memory and die with it, so ReadEntry has to
        // return values that hold no JsonElement.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"top level is {root.ValueKind}, not an object");
            foreach (var property in root.EnumerateObject())
            {
                string key;
                try { key = property.Name; }
                catch (InvalidOperationException e)
                {
                    dropped.Add(("(unreadable name)", e.Message));
                    continue;
                }
                try
                {
                    // The indexer lets a repeated key overwrite the earlier one, where Add would
                    // throw.
                    into[key] = ReadEntry(property.Value);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
                {
                    // With a good "a" followed by a bad "a", the first value is already stored;
                    // removing it keeps a key reported as dropped from also carrying a stale
                    // value.
                    into.Remove(key);
                    dropped.Add((key, e.Message));
                }
            }
        }
    }

    /// <summary>
    /// These names are the file format: each must match a case in ReadEntry, and renaming one makes
    /// existing entries unreadable. The fallback stands for the int list, so a new kind needs its
    /// own case here, in WriteValue and in ReadEntry.
    /// </summary>
    private static string TypeName(SaveValueKind kind) => kind switch
    {
        SaveValueKind.Int => "int",
        SaveValueKind.Bool => "bool",
        SaveValueKind.Float => "float",
        SaveValueKind.String => "string",
        SaveValueKind.Color => "color",
        SaveValueKind.IntMap => "map_int_int",
        SaveValueKind.ColorMap => "map_int_color",
        _ => "list_int",
    };

    private static void WriteValue(Utf8JsonWriter writer, in SaveValue value)
    {
        switch (value.Kind)
        {
            case SaveValueKind.Int: writer.WriteNumberValue(value.Int); break;
            case SaveValueKind.Bool: writer.WriteBooleanValue(value.Bool); break;
            case SaveValueKind.Float: JsonFloat.Write(writer, value.Float); break;
            case SaveValueKind.String: writer.WriteStringValue(value.Text); break;
            case SaveValueKind.Color: WriteColor(writer, value.Color); break;
            case SaveValueKind.IntMap:
                writer.WriteStartObject();
                foreach (var (key, item) in value.IntMap)
                {
                    WriteIntKey(writer, key);
                    writer.WriteNumberValue(item);
                }
                writer.WriteEndObject();
                break;
            case SaveValueKind.ColorMap:
                writer.WriteStartObject();
                foreach (var (key, item) in value.ColorMap)
                {
                    WriteIntKey(writer, key);
                    WriteColor(writer, item);
                }
                writer.WriteEndObject();
                break;
            default:
                writer.WriteStartArray();
                foreach (int item in value.IntList) writer.WriteNumberValue(item);
                writer.WriteEndArray();
                break;
        }
    }

    private static void WriteIntKey(Utf8JsonWriter writer, int key)
    {
        // The longest int, -2147483648, takes 11 characters, so formatting always fits and its
        // result can be ignored.
        Span<byte> digits = stackalloc byte[11];
        key.TryFormat(digits, out int length, provider: CultureInfo.InvariantCulture);
        writer.WritePropertyName(digits[..length]);
    }

    private static void WriteColor(Utf8JsonWriter writer, LinearColor color)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("r"); JsonFloat.Write(writer, color.r);
        writer.WritePropertyName("g"); JsonFloat.Write(writer, color.g);
        writer.WritePropertyName("b"); JsonFloat.Write(writer, color.b);
        writer.WritePropertyName("a"); JsonFloat.Write(writer, color.a);
        writer.WriteEndObject();
    }

    private static SaveValue ReadEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var value))
        {
            throw new FormatException("not {\"type\", \"value\"}");
        }
        // The getters do the checking: GetInt32 throws on text or on 3000000000, and Read turns
        // that into a dropped key. GetString would instead return null for a JSON null, hence the
        // guard on "string", which sends such an entry to the last case.
        return type.GetString() switch
        {
            "int" => SaveValue.Of(value.GetInt32()),
            "bool" => SaveValue.Of(value.GetBoolean()),
            "float" => SaveValue.Of(JsonFloat.Read(value)),
            "string" when value.ValueKind == JsonValueKind.String => SaveValue.Of(value.GetString()!),
            "color" => SaveValue.Of(ReadColor(value)),
            "map_int_int" => SaveValue.OfIntMap(ReadMap(value, static v => v.GetInt32())),
            "map_int_color" => SaveValue.OfColorMap(ReadMap(value, ReadColor)),
            "list_int" => SaveValue.OfIntList(ReadList(value)),
            var other => throw new FormatException($"unusable type \"{other}\" or value"),
        };
    }

    private static LinearColor ReadColor(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"a colour is an object, not {value.ValueKind}");
        return new LinearColor(Channel(value, "r"), Channel(value, "g"), Channel(value, "b"), Channel(value, "a"));
    }

    /// <summary>
    /// All four channels are required, with no default for a missing alpha. Inside a map, one
    /// incomplete colour therefore drops the whole map.
    /// </summary>
    private static float Channel(JsonElement color, string name) =>
        color.TryGetProperty(name, out var channel) ? JsonFloat.Read(channel) : throw new FormatException($"a colour without \"{name}\"");

    private static KeyValuePair<int, T>[] ReadMap<T>(JsonElement value, Func<JsonElement, T> read)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"a map is an object, not {value.ValueKind}");
        // Sorting yields ascending keys whatever the order in the text. Names that differ but
        // parse alike, such as "1" and "01", merge into one key and the later wins.
        var entries = new SortedDictionary<int, T>();
        foreach (var item in value.EnumerateObject())
        {
            if (!int.TryParse(item.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key))
                throw new FormatException($"map key \"{item.Name}\" is not an int");
            entries[key] = read(item.Value);
        }
        return [.. entries];
    }

    private static int[] ReadList(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"a list is an array, not {value.ValueKind}");
        // The length is the exact element count, so the loop fills the array completely; an empty
        // JSON array gives an empty list, and one item that is no int rejects all.
        var items = new int[value.GetArrayLength()];
        int n = 0;
        foreach (var item in value.EnumerateArray()) items[n++] = item.GetInt32();
        return items;
    }
}
