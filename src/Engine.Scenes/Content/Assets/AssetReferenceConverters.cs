/*
 * Lets a JSON member hold an asset as either a content path or an inline object, alone or as
 * elements of an array or list. AttachToMembers goes through a type's members and gives those of
 * asset type one of three thin converters, which pass the work to the shared ReadOne, ReadMany,
 * WriteOne and WriteMany. Paths go to ContentAssets.Load, so members naming the same file share
 * one instance, while each inline object becomes its own.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Scenes.Content.Assets;

// Attached to fields (not to the asset types themselves), so reading an inline asset falls back to the plain
// object converter instead of coming back here.
internal sealed class AssetReferenceConverter<T> : JsonConverter<T?> where T : ContentAsset
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        AssetJson.ReadOne<T>(ref reader, options);

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options) => AssetJson.WriteOne(writer, value, options);
}

internal sealed class AssetArrayConverter<T> : JsonConverter<T?[]> where T : ContentAsset
{
    /// <summary>
    /// The length is unknown until the closing bracket, so elements are gathered in a list and then
    /// copied to an array.
    /// </summary>
    public override T?[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        [.. AssetJson.ReadMany<T>(ref reader, options)];

    public override void Write(Utf8JsonWriter writer, T?[] value, JsonSerializerOptions options) => AssetJson.WriteMany(writer, value, options);
}

internal sealed class AssetListConverter<T> : JsonConverter<List<T?>> where T : ContentAsset
{
    public override List<T?> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        AssetJson.ReadMany<T>(ref reader, options);

    public override void Write(Utf8JsonWriter writer, List<T?> value, JsonSerializerOptions options) => AssetJson.WriteMany(writer, value, options);
}

internal static class AssetJson
{
    /// <summary>
    /// A path that fails to load gives null after ContentAssets reports it, whereas a wrong token
    /// throws and fails the whole component being read.
    /// </summary>
    public static T? ReadOne<T>(ref Utf8JsonReader reader, JsonSerializerOptions options) where T : ContentAsset =>
        reader.TokenType switch
        {
            // Reached for null elements of a list; the serializer sets a null single member itself
            // without calling the converter.
            JsonTokenType.Null => null,
            JsonTokenType.String => ContentAssets.Load<T>(reader.GetString()!),
            JsonTokenType.StartObject => JsonSerializer.Deserialize<T>(ref reader, options),
            _ => throw new JsonException($"a {typeof(T).Name} must be a content path or an object"),
        };

    public static List<T?> ReadMany<T>(ref Utf8JsonReader reader, JsonSerializerOptions options) where T : ContentAsset
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"a list of {typeof(T).Name} must be an array");
        // Each ReadOne must leave the reader on its value's last token, so the next Read lands on
        // the following element or the closing bracket. Nulls keep their place: ["a", null, {}]
        // gives three entries.
        var list = new List<T?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(ReadOne<T>(ref reader, options));
        return list;
    }

    public static void WriteOne<T>(Utf8JsonWriter writer, T? value, JsonSerializerOptions options) where T : ContentAsset
    {
        // Only assets loaded from a file have a path, so they are written back as that path and
        // inline ones in full.
        if (value is null) writer.WriteNullValue();
        else if (value.AssetPath.Length > 0) writer.WriteStringValue(value.AssetPath);
        else JsonSerializer.Serialize(writer, value, options);
    }

    public static void WriteMany<T>(Utf8JsonWriter writer, IEnumerable<T?> values, JsonSerializerOptions options) where T : ContentAsset
    {
        writer.WriteStartArray();
        foreach (var value in values) WriteOne(writer, value, options);
        writer.WriteEndArray();
    }

    /// <summary>Gives every member of an asset type (or a list or array of one) the converter that accepts paths.</summary>
    public static void AttachToMembers(System.Text.Json.Serialization.Metadata.JsonTypeInfo typeInfo)
    {
        // Must run before the type info is first used for serialization, since it is read-only
        // afterwards and setting a converter throws.
        foreach (var property in typeInfo.Properties)
        {
            var converter = ConverterFor(property.PropertyType);
            if (converter is not null) property.CustomConverter = converter;
        }
    }

    private static JsonConverter? ConverterFor(Type type)
    {
        if (typeof(ContentAsset).IsAssignableFrom(type))
            return (JsonConverter)Activator.CreateInstance(typeof(AssetReferenceConverter<>).MakeGenericType(type))!;
        if (type.IsArray && typeof(ContentAsset).IsAssignableFrom(type.GetElementType()))
            return (JsonConverter)Activator.CreateInstance(typeof(AssetArrayConverter<>).MakeGenericType(type.GetElementType()!))!;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && typeof(ContentAsset).IsAssignableFrom(type.GetGenericArguments()[0]))
            return (JsonConverter)Activator.CreateInstance(typeof(AssetListConverter<>).MakeGenericType(type.GetGenericArguments()[0]))!;
        // Null leaves the member's usual converter in place; this includes collections other than
        // arrays and List itself.
        return null;
    }
}
