/*
 * Turns a JSON string into a reference holding that text and null into the default value, with an
 * error for other tokens; whether the path leads to anything is not checked here.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Scenes.Authoring;

namespace Engine.Scenes.Content.Json;

internal sealed class ContentRefConverter : JsonConverter<ContentRef>
{
    public override ContentRef Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => default,
            JsonTokenType.String => new ContentRef(reader.GetString()),
            _ => throw new JsonException("a reference must be a string: \"#child/path\" or a template path"),
        };

    public override void Write(Utf8JsonWriter writer, ContentRef value, JsonSerializerOptions options)
    {
        // An empty reference is written as null, which Read accepts.
        if (value.IsEmpty) writer.WriteNullValue();
        else writer.WriteStringValue(value.Path);
    }
}
