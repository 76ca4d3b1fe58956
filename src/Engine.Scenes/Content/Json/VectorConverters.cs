/*
 * Converts float2, float3, float4 and quaternion values to and from JSON arrays. The vector
 * converters pass VectorJson.ReadComponents a stack buffer whose length sets how many numbers it
 * demands, then build the value from the filled buffer. QuaternionConverter has its own reading
 * loop, since it accepts two lengths and the count decides what the numbers mean, but it shares
 * VectorJson.Write. Reading starts on the value's first token and must end on its last, as the
 * serializer requires of a converter.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core.Mathematics;

namespace Engine.Scenes.Content.Json;

// Vectors are written as arrays: [x, y] / [x, y, z] / [x, y, z, w]. A single number fills every component.
internal static class VectorJson
{
    public static void ReadComponents(ref Utf8JsonReader reader, scoped Span<float> components, string typeName)
    {
        // The number is the whole value, so the reader must not advance: 2 read as a float3 gives
        // (2, 2, 2).
        if (reader.TokenType == JsonTokenType.Number)
        {
            components.Fill(reader.GetSingle());
            return;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"{typeName} must be an array of {components.Length} numbers");
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The count is tested before the store below, so a third number for a float2 raises a
            // JsonException instead of running past the buffer.
            if (reader.TokenType != JsonTokenType.Number || count == components.Length)
                throw new JsonException($"{typeName} must be an array of {components.Length} numbers");
            components[count++] = reader.GetSingle();
        }
        // Catches short arrays: [1, 2] for a float3 ends with count 2 and is refused.
        if (count != components.Length) throw new JsonException($"{typeName} must be an array of {components.Length} numbers, not {count}");
    }

    /// <summary>
    /// Writes the full array even for a value read from a single number, so 2 comes back as [2, 2,
    /// 2].
    /// </summary>
    public static void Write(Utf8JsonWriter writer, ReadOnlySpan<float> components)
    {
        writer.WriteStartArray();
        foreach (var c in components) writer.WriteNumberValue(c);
        writer.WriteEndArray();
    }
}

internal sealed class Float2Converter : JsonConverter<float2>
{
    public override float2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[2];
        VectorJson.ReadComponents(ref reader, c, "float2");
        return new float2(c[0], c[1]);
    }

    public override void Write(Utf8JsonWriter writer, float2 value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, [value.x, value.y]);
}

internal sealed class Float3Converter : JsonConverter<float3>
{
    public override float3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[3];
        VectorJson.ReadComponents(ref reader, c, "float3");
        return new float3(c[0], c[1], c[2]);
    }

    public override void Write(Utf8JsonWriter writer, float3 value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, [value.x, value.y, value.z]);
}

internal sealed class Float4Converter : JsonConverter<float4>
{
    public override float4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[4];
        VectorJson.ReadComponents(ref reader, c, "float4");
        return new float4(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, float4 value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, [value.x, value.y, value.z, value.w]);
}

/// <summary>
/// Rotations are [x, y, z, w] quaternions, or [x, y, z] Euler angles in degrees applied z, then x, then y
/// (the usual editor convention), which is what people write by hand.
/// </summary>
internal sealed class QuaternionConverter : JsonConverter<quaternion>
{
    public override quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Unlike a vector, a rotation cannot be a single number.
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("a rotation must be [x, y, z, w] or Euler degrees [x, y, z]");
        Span<float> c = stackalloc float[4];
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || count == 4)
                throw new JsonException("a rotation must be [x, y, z, w] or Euler degrees [x, y, z]");
            c[count++] = reader.GetSingle();
        }
        // Three numbers are degrees: [0, 90, 0] is a quarter turn about y. Four are scaled to unit
        // length, so a hand-written [0, 0, 0, 2] becomes [0, 0, 0, 1]. Fewer than three, including
        // an empty array, are refused.
        return count switch
        {
            3 => quaternion.EulerZXY(math.radians(new float3(c[0], c[1], c[2]))),
            4 => math.normalizesafe(new quaternion(c[0], c[1], c[2], c[3])),
            _ => throw new JsonException("a rotation must be [x, y, z, w] or Euler degrees [x, y, z]"),
        };
    }

    /// <summary>
    /// Writes four components, so a rotation authored as Euler angles comes back as a quaternion.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, quaternion value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, [value.value.x, value.value.y, value.value.z, value.value.w]);
}
