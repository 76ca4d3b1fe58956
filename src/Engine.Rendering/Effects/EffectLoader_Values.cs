/*
 * Turns JSON values into the types that particle, trail and line settings are built from, and does
 * not throw on bad content itself. Each reader looks its key up through JsonValues: an absent key
 * quietly gives the fallback, while a broken value is reported with v.Error and replaced, so
 * loading goes on. Color and ColorRange share TryColor, which only answers yes or no and leaves
 * the reporting to them. Keys judges its entries one by one, so a bad entry costs only itself.
 * SeedOf reads no JSON; it hashes two strings. The methods hold no state between calls.
 */
using System.Text.Json;
using Engine.Core.Mathematics;

namespace Engine.Rendering;

// Ranges, colours, keyed values and names of effect files, each with its fallback when broken.
public static partial class EffectLoader
{
    /// <summary>A number or [min, max] from <paramref name="low"/> to <paramref name="high"/>; <paramref name="fallback"/> when absent or (reported) broken.</summary>
    private static FloatRange Range(JsonValues v, string key, FloatRange fallback, float low, float high)
    {
        if (v.Element(key) is not { } value) return fallback;
        float min, max;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var single) && float.IsFinite(single)) min = max = single;
        else if (JsonValues.Numbers(value, 2, 2, out var pair)) (min, max) = (pair[0], pair[1]);
        else
        {
            v.Error(key, "must be a number or [min, max]; the default used");
            return fallback;
        }
        // A value outside the limits is refused whole, not clamped: with limits 0 to 10, both [5,
        // 2] and [-1, 3] give the fallback.
        if (min > max || min < low || max > high)
        {
            v.Error(key, FormattableString.Invariant($"must lie from {low} to {high} with min not above max; the default used"));
            return fallback;
        }
        return new FloatRange(min, max);
    }

    /// <summary>[r, g, b] or [r, g, b, a], each from 0 to 8 (above 1 glows).</summary>
    private static bool TryColor(JsonElement value, out float4 color)
    {
        color = default;
        if (!JsonValues.Numbers(value, 3, 4, out var n)) return false;
        // The limit covers alpha too when a fourth number is given.
        foreach (var c in n)
            if (c is < 0f or > 8f) return false;
        // Three numbers mean opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        color = new float4(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        return true;
    }

    private static float4 Color(JsonValues v, string key, float4 fallback)
    {
        if (v.Element(key) is not { } value) return fallback;
        if (TryColor(value, out var color)) return color;
        v.Error(key, "must be [r, g, b] or [r, g, b, a] from 0 to 8; the default used");
        return fallback;
    }

    private static ColorRange ColorRange(JsonValues v, string key, ColorRange fallback)
    {
        if (v.Element(key) is not { } value) return fallback;
        if (value.ValueKind == JsonValueKind.Object)
        {
            // The nested reader carries the longer path, so an error in "min" or "max" names its
            // full place. Each end falls back alone: with only "min" given, the maximum is
            // fallback.Max.
            var pair = v.At(value, $"{v.Path}.{key}");
            return new ColorRange(Color(pair, "min", fallback.Min), Color(pair, "max", fallback.Max));
        }
        // The namespace is needed because the plain name ColorRange means this method inside the
        // class.
        if (TryColor(value, out var color)) return Rendering.ColorRange.Constant(color);
        v.Error(key, "must be a colour [r, g, b, a] or {\"min\", \"max\"}; the default used");
        return fallback;
    }

    /// <summary>Keys [t, values...] at increasing times from 0 to 1; bad keys are left out, none left gives the fallback.</summary>
    private static KeyedValues Keys(JsonValues v, string key, int count, float4 fallback, float low, float high)
    {
        if (v.Element(key) is not { } list) return KeyedValues.Constant(fallback);
        // A bare number is a constant curve. One out of limits fails here and reaches the error
        // below, as it is no array either.
        if (list.ValueKind == JsonValueKind.Number && count == 1 && list.TryGetSingle(out var constant) && constant >= low && constant <= high)
            return KeyedValues.Constant(new float4(constant));
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            v.Error(key, "must be a list of keys [t, ...]; the default used");
            return KeyedValues.Constant(fallback);
        }
        var times = new List<float>();
        var values = new List<float4>();
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // Counts left-out keys too, so the reported index matches the file.
            var at = $"{key}[{i++}]";
            if (!JsonValues.Numbers(item, count + 1, count + 1, out var n))
            {
                v.Error(at, count == 1 ? "must be [t, value]; key left out" : "must be [t, r, g, b, a]; key left out");
                continue;
            }
            // Compares with the last key kept, not the last read: times 0, 0.5, 0.3, 0.8 lose only
            // 0.3. KeyedValues.Evaluate relies on this order.
            if (n[0] is < 0f or > 1f || (times.Count > 0 && n[0] <= times[^1]))
            {
                v.Error(at, "time must be from 0 to 1 and after the key before; key left out");
                continue;
            }
            // count must be 1 or 4, since the other branch reads n[4]. A single value fills all
            // four components, so the limit check below works for both.
            var value = count == 1 ? new float4(n[1]) : new float4(n[1], n[2], n[3], n[4]);
            if (math.cmin(value) < low || math.cmax(value) > high)
            {
                v.Error(at, FormattableString.Invariant($"values must be from {low} to {high}; key left out"));
                continue;
            }
            // Both lists grow together, only after every check; KeyedValues throws on unequal
            // lengths.
            times.Add(n[0]);
            values.Add(value);
        }
        return times.Count == 0 ? KeyedValues.Constant(fallback) : new KeyedValues([.. times], [.. values]);
    }

    private static ParticleBlend Blend(JsonValues v)
    {
        switch (v.String("blend"))
        {
            case null: return ParticleBlend.Additive;
            case "additive": return ParticleBlend.Additive;
            case "alpha": return ParticleBlend.Alpha;
            case var other:
                v.Error("blend", $"\"{other}\" is not a blend (additive, alpha); additive used");
                return ParticleBlend.Additive;
        }
    }

    private static int Sprite(JsonValues v)
    {
        var name = v.String("sprite");
        // Index 0 is EffectSprites.Fallback, so that name must stay first in Names.
        if (name is null) return 0;
        var index = EffectSprites.IndexOf(name);
        if (index >= 0) return index;
        v.Error("sprite", $"no sprite \"{name}\" (known: {string.Join(", ", EffectSprites.Names)}); \"{EffectSprites.Fallback}\" drawn");
        return 0;
    }

    /// <summary>A stable seed from where the system is authored, so every copy and every replay starts alike.</summary>
    private static uint SeedOf(string file, string path)
    {
        // 32-bit FNV-1a over UTF-16 chars, relying on wrapping multiplication. string.GetHashCode
        // would not do, as it varies between processes.
        var h = 2166136261u;
        foreach (var c in file) h = (h ^ c) * 16777619u;
        foreach (var c in path) h = (h ^ c) * 16777619u;
        // Zero is avoided because the ParticleSystem constructor takes a seed of 0 as none given.
        return h == 0 ? 1u : h;
    }
}
