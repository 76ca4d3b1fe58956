using System.Text.Json;

namespace Engine.Audio.Content;

/// <summary>
/// Reads the fields of one JSON object of the sound bank and reports what is wrong with them, naming the file and
/// the JSON path. A bad value is reported and replaced: out of range by the nearest allowed value, of the wrong
/// kind by the default.
/// </summary>
internal readonly struct JsonFields(JsonElement element, string path, SoundBankReader reader)
{
    public string Path => path;

    public bool Has(string name) => element.TryGetProperty(name, out _);

    public float Number(string name, float fallback, float min, float max)
    {
        if (!element.TryGetProperty(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number))
        {
            reader.Error($"{path}.{name}", $"expected a number, found {Describe(value)}; {fallback} used");
            return fallback;
        }
        if (number >= min && number <= max) return number;
        var clamped = Math.Clamp(number, min, max);
        reader.Error($"{path}.{name}", $"{number} is outside [{min}, {max}]; {clamped} used");
        return clamped;
    }

    public int Integer(string name, int fallback, int min, int max)
    {
        var number = Number(name, fallback, min, max);
        if (number == MathF.Round(number)) return (int)number;
        reader.Error($"{path}.{name}", $"expected a whole number, found {number}; {MathF.Round(number)} used");
        return (int)MathF.Round(number);
    }

    public bool Boolean(string name, bool fallback)
    {
        if (!element.TryGetProperty(name, out var value)) return fallback;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
        reader.Error($"{path}.{name}", $"expected true or false, found {Describe(value)}; {fallback} used");
        return fallback;
    }

    public string? Text(string name)
    {
        if (!element.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind == JsonValueKind.String) return value.GetString();
        reader.Error($"{path}.{name}", $"expected a string, found {Describe(value)}");
        return null;
    }

    /// <summary>The object or array under <paramref name="name"/>; a missing one is an error when <paramref name="required"/>.</summary>
    public bool TryChild(string name, JsonValueKind kind, out JsonElement child, bool required = true)
    {
        if (element.TryGetProperty(name, out child) && child.ValueKind == kind) return true;
        if (required || child.ValueKind != JsonValueKind.Undefined)
            reader.Error($"{path}.{name}", $"expected {(kind == JsonValueKind.Array ? "an array" : "an object")}, found {(child.ValueKind == JsonValueKind.Undefined ? "nothing" : Describe(child))}");
        return false;
    }

    /// <summary>Warns about fields the reader does not know, which are usually misspelt ones.</summary>
    public void WarnUnknown(params ReadOnlySpan<string> known)
    {
        foreach (var property in element.EnumerateObject())
        {
            var isKnown = false;
            foreach (var name in known) isKnown |= name == property.Name;
            if (!isKnown) reader.Warning($"{path}.{property.Name}", "unknown field, ignored");
        }
    }

    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"\"{value.GetString()}\"",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => value.ValueKind.ToString().ToLowerInvariant(),
    };
}
