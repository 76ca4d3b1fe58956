using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core.Text;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Content.Json;

// Fixed texts load from plain strings; one that does not fit is a content error rather than a silent cut.
internal sealed class FixedStringConverter<TStorage> : JsonConverter<FixedString<TStorage>> where TStorage : unmanaged, IFixedTextStorage
{
    public override FixedString<TStorage> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? "";
        if (!FixedString<TStorage>.TryCreate(text, out var value))
            throw new JsonException($"text '{ContentLimits.Quote(text)}' is longer than {FixedString<TStorage>.Capacity} UTF-8 bytes");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, FixedString<TStorage> value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
