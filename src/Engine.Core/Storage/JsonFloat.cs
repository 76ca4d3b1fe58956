using System.Text.Json;

namespace Engine.Core.Storage;

/// <summary>
/// Floats in stored JSON, bit for bit: finite values as numbers (shortest round-trip form), NaN and the infinities,
/// which JSON numbers cannot hold, as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
public static class JsonFloat
{
    public static void Write(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>Reads a float written by <see cref="Write"/>; throws <see cref="FormatException"/> or <see cref="InvalidOperationException"/> on anything else.</summary>
    public static float Read(JsonElement value) => value.ValueKind == JsonValueKind.String
        ? value.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var text => throw new FormatException($"\"{text}\" is not a float"),
        }
        : value.GetSingle();
}
