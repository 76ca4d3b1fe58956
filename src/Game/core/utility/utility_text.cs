using System.Diagnostics.CodeAnalysis;

namespace Game.core;

// Strings and dates.
public static partial class utility
{
    private const uint fnv_offset_basis = 0x811C9DC5u;
    private const uint fnv_prime = 16777619u;

    /// <summary>
    /// 32-bit FNV-1a over the UTF-16 code units of <paramref name="text"/>, each fed low byte first, read as signed.
    /// Stable across runs and platforms (unlike string.GetHashCode), so it can key authored names.
    /// </summary>
    public static int HashStringWithFNV1A32(string text)
    {
        var hash = fnv_offset_basis;
        foreach (var unit in text)
        {
            hash = (hash ^ (byte)unit) * fnv_prime;
            hash = (hash ^ (byte)(unit >> 8)) * fnv_prime;
        }
        return unchecked((int)hash);
    }

    /// <summary>The text before its last "#" (a player name's tag); null, empty or untagged text comes back as it is.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? remove_suffix(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var hash = text.LastIndexOf('#');
        return hash < 0 ? text : text[..hash];
    }

    /// <summary>Same calendar day (year, month, day), whatever the time of day or the kind of either date.</summary>
    public static bool IsSameDay(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month && a.Day == b.Day;
}
