using System.Globalization;
using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>Reads the values of one JSON object of a content file (a model part, an effect, a clip), reporting what is wrong with the file and JSON path of the value.</summary>
internal readonly struct JsonValues(JsonElement part, string file, string path, ContentReport report)
{
    public string Path => path;
    public string File => file;
    public ContentReport Report => report;
    public JsonElement Object => part;

    /// <summary>The object at <paramref name="key"/>; null when absent, or (reported) when it is not an object.</summary>
    public JsonValues? Child(string key)
    {
        if (!part.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Object) return new JsonValues(value, file, $"{path}.{key}", report);
        Error(key, "must be an object");
        return null;
    }

    /// <summary>The object <paramref name="item"/> found at <paramref name="itemPath"/> inside this one, read the same way.</summary>
    public JsonValues At(JsonElement item, string itemPath) => new(item, file, itemPath, report);

    /// <summary>Warns about every key outside <paramref name="known"/>; such keys are ignored.</summary>
    public void CheckKeys(IReadOnlySet<string> known)
    {
        foreach (var p in part.EnumerateObject())
            if (!known.Contains(p.Name)) Warning(p.Name, "unknown key; ignored");
    }

    /// <summary>The flag at <paramref name="key"/>, or <paramref name="fallback"/> when absent or (reported) not true or false.</summary>
    public bool Bool(string key, bool fallback)
    {
        if (!part.TryGetProperty(key, out var value)) return fallback;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
        Error(key, $"must be true or false; {(fallback ? "true" : "false")} used");
        return fallback;
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="fallback"/> when absent or (reported) outside.</summary>
    public float Clamped(string key, float fallback, float min, float max)
    {
        var v = Number(key, fallback);
        if (v is null) return fallback;
        if (v >= min && v <= max) return v.Value;
        Error(key, string.Create(CultureInfo.InvariantCulture, $"must be from {min} to {max}, not {v}; {fallback} used"));
        return fallback;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="fallback"/> when absent or (reported) not one.</summary>
    public int Whole(string key, int fallback, int min, int max)
    {
        var v = Number(key, fallback);
        if (v is null) return fallback;
        if (v == MathF.Floor(v.Value) && v >= min && v <= max) return (int)v.Value;
        Error(key, string.Create(CultureInfo.InvariantCulture, $"must be a whole number from {min} to {max}, not {v}; {fallback} used"));
        return fallback;
    }

    public bool Has(string key) => part.TryGetProperty(key, out _);

    public void Error(string key, string message) => report.Error(file, key.Length == 0 ? path : $"{path}.{key}", message);

    public void Warning(string key, string message) => report.Warning(file, key.Length == 0 ? path : $"{path}.{key}", message);

    public string? String(string key)
    {
        if (!part.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind == JsonValueKind.String) return value.GetString();
        Error(key, "must be a string");
        return null;
    }

    /// <summary>The number at <paramref name="key"/>, or <paramref name="fallback"/> when absent; null (reported) when not a number.</summary>
    public float? Number(string key, float? fallback = null)
    {
        if (!part.TryGetProperty(key, out var value)) return fallback;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        Error(key, "must be a finite number");
        return null;
    }

    /// <summary>A size that must be above zero; null (reported) when missing, not a number, zero or negative.</summary>
    public float? Positive(string key, float? fallback = null)
    {
        if (!Has(key) && fallback is null)
        {
            Error(key, "is missing");
            return null;
        }
        var v = Number(key, fallback);
        if (v is null) return null;
        if (v > 0f) return v;
        Error(key, $"must be above zero, not {v.Value.ToString(CultureInfo.InvariantCulture)}");
        return null;
    }

    /// <summary>Three numbers (or one number for all three when <paramref name="uniform"/>); <paramref name="fallback"/> when absent.</summary>
    public float3? Vector3(string key, float3 fallback, bool uniform = false)
    {
        if (!part.TryGetProperty(key, out var value)) return fallback;
        if (uniform && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var s) && float.IsFinite(s)) return new float3(s);
        if (Numbers(value, 3, 3, out var n)) return new float3(n[0], n[1], n[2]);
        Error(key, uniform ? "must be a number or [x, y, z]" : "must be [x, y, z]");
        return null;
    }

    public JsonElement? Element(string key) => part.TryGetProperty(key, out var value) ? value : null;

    public IEnumerable<string> Keys()
    {
        foreach (var p in part.EnumerateObject()) yield return p.Name;
    }

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> finite numbers.</summary>
    public static bool Numbers(JsonElement value, int min, int max, out float[] numbers)
    {
        numbers = [];
        if (value.ValueKind != JsonValueKind.Array) return false;
        var count = value.GetArrayLength();
        if (count < min || count > max) return false;
        numbers = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
            numbers[i++] = f;
        }
        return true;
    }
}
