using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core.Text;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Content.Json;

// Fixed texts load from plain strings; one that does not fit is a content error rather than a silent cut.
internal sealed class FixedString64Converter : JsonConverter<FixedString64>
{
    public override FixedString64 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? "";
        if (!FixedString64.TryCreate(text, out var value))
            throw new JsonException($"text '{ContentLimits.Quote(text)}' is longer than {FixedString64.Capacity} UTF-8 bytes");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, FixedString64 value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}

internal sealed class FixedString128Converter : JsonConverter<FixedString128>
{
    public override FixedString128 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? "";
        if (!FixedString128.TryCreate(text, out var value))
            throw new JsonException($"text '{ContentLimits.Quote(text)}' is longer than {FixedString128.Capacity} UTF-8 bytes");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, FixedString128 value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
