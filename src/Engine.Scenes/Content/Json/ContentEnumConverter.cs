using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Scenes.Content.Json;

/// <summary>
/// Enums by name or number, as <see cref="JsonStringEnumConverter"/> reads them, but only members: a number that
/// names no member (<c>"shape": 99</c>) is an error, not a value no code expects. 0 is always accepted (it is what
/// a field left out holds anyway), and a flags enum accepts any combination of its members' bits.
/// </summary>
internal sealed class ContentEnumConverterFactory : JsonConverterFactory
{
    private readonly JsonStringEnumConverter _names = new(namingPolicy: null, allowIntegerValues: true);

    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(ContentEnumConverter<>).MakeGenericType(typeToConvert),
            _names.CreateConverter(typeToConvert, options))!;
}

internal sealed class ContentEnumConverter<T>(JsonConverter inner) : JsonConverter<T> where T : struct, Enum
{
    private static readonly HashSet<ulong> Members = [.. Enum.GetValues<T>().Select(Bits)];
    private static readonly ulong FlagBits = typeof(T).IsDefined(typeof(FlagsAttribute), false)
        ? Enum.GetValues<T>().Aggregate(0UL, (all, m) => all | Bits(m))
        : 0;

    private readonly JsonConverter<T> _inner = (JsonConverter<T>)inner;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var value = _inner.Read(ref reader, typeToConvert, options);
        var bits = Bits(value);
        if (bits == 0 || Members.Contains(bits) || (FlagBits != 0 && (bits & ~FlagBits) == 0)) return value;
        throw new JsonException($"{Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)} is not a {typeof(T).Name}");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => _inner.Write(writer, value, options);

    // Every enum's value as the bits of its underlying integer, so one set serves signed and unsigned kinds.
    private static ulong Bits(T value) => unchecked((ulong)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
}
