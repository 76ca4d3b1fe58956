namespace Engine.UI;

internal static class TextUnits
{
    /// <summary>The code point at <paramref name="index"/> and how many UTF-16 units it takes; an unpaired surrogate reads as U+FFFD.</summary>
    public static int CodePointAt(string s, int index, out int units)
    {
        char c = s[index];
        if (char.IsHighSurrogate(c) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[index + 1]);
        }
        units = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u00A0' or '\u200B';
}
