/*
 * Plain colour arithmetic and a hex reader, with no state kept between calls. The parser drops an
 * optional '#', then picks its form by the number of characters left, and each digit goes through
 * one helper that accepts both letter cases.
 */
using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>Colour helpers of the interface: constants, multiplication and the hex forms rich text and content use.</summary>
public static class Colors
{
    public static LinearColor White => new(1f, 1f, 1f, 1f);
    public static LinearColor Black => new(0f, 0f, 0f, 1f);
    public static LinearColor Clear => new(0f, 0f, 0f, 0f);

    public static LinearColor Multiply(in LinearColor a, in LinearColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' optional); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out LinearColor color)
    {
        // White is the result on each failing path, so a caller that ignores the return value
        // still gets a visible colour.
        color = White;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length == 3)
        {
            if (!TryHex(text[0], out var r) || !TryHex(text[1], out var g) || !TryHex(text[2], out var b)) return false;
            // Multiplying by 17 doubles the digit: 8 becomes 136, the same as "88", and F becomes
            // 255.
            color = new LinearColor(r * 17 / 255f, g * 17 / 255f, b * 17 / 255f, 1f);
            return true;
        }
        if (text.Length != 6 && text.Length != 8) return false;
        Span<int> c = stackalloc int[4];
        // Six digits fill only the first three slots, which leaves alpha opaque; eight digits
        // overwrite it.
        c[3] = 255;
        for (var i = 0; i < text.Length / 2; i++)
        {
            if (!TryHex(text[2 * i], out var hi) || !TryHex(text[2 * i + 1], out var lo)) return false;
            c[i] = hi * 16 + lo;
        }
        color = new LinearColor(c[0] / 255f, c[1] / 255f, c[2] / 255f, c[3] / 255f);
        return true;
    }

    private static bool TryHex(char ch, out int value)
    {
        value = ch switch
        {
            >= '0' and <= '9' => ch - '0',
            >= 'a' and <= 'f' => ch - 'a' + 10,
            >= 'A' and <= 'F' => ch - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }
}
