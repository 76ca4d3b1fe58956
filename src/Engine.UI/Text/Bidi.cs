using ICU4N;
using ICU4N.Globalization;

namespace Engine.UI;

/// <summary>
/// Resolves the embedding level of every character of a paragraph by the Unicode bidirectional algorithm's
/// weak, neutral and implicit rules (explicit embeddings and isolates are read as neutral boundaries): Arabic
/// and Hebrew letters are odd (right to left), Latin even, numbers inside right-to-left text one above their
/// surroundings so they keep their digit order. Lines are then put in visual order by <see cref="ReorderRuns"/>.
/// </summary>
internal static class Bidi
{
    private enum T : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

    [ThreadStatic] private static T[]? _types;

    /// <summary>Fills levels[0..end-start) for text[start..end); returns the paragraph level (0 left to right, 1 right to left).</summary>
    public static int Resolve(string text, int start, int end, Span<byte> levels)
    {
        int n = end - start;
        if (n <= 0) return 0;
        var types = _types is { Length: var len } && len >= n ? _types : _types = new T[Math.Max(n, 64) * 2];
        for (var i = 0; i < n;)
        {
            int cp = TextUnits.CodePointAt(text, start + i, out int units);
            var t = Classify(cp);
            for (var k = 0; k < units && i + k < n; k++) types[i + k] = t;
            i += units;
        }
        int baseLevel = 0;
        for (var i = 0; i < n; i++)
        {
            if (types[i] == T.L) break;
            if (types[i] is T.R or T.AL)
            {
                baseLevel = 1;
                break;
            }
        }
        var sos = baseLevel == 1 ? T.R : T.L;
        // W1: marks take the type of what they sit on.
        for (var i = 0; i < n; i++)
            if (types[i] == T.NSM) types[i] = i == 0 ? sos : types[i - 1];
        // W2, W3: numbers after Arabic letters are Arabic numbers; Arabic letters are right to left.
        var lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            if (types[i] is T.L or T.R or T.AL) lastStrong = types[i];
            else if (types[i] == T.EN && lastStrong == T.AL) types[i] = T.AN;
        }
        for (var i = 0; i < n; i++)
            if (types[i] == T.AL) types[i] = T.R;
        // W4: one separator between two numbers of a kind joins them.
        for (var i = 1; i + 1 < n; i++)
        {
            if (types[i] == T.ES && types[i - 1] == T.EN && types[i + 1] == T.EN) types[i] = T.EN;
            else if (types[i] == T.CS && types[i - 1] == types[i + 1] && types[i - 1] is T.EN or T.AN) types[i] = types[i - 1];
        }
        // W5: terminators (%, currency) next to European numbers join them.
        for (var i = 0; i < n; i++)
        {
            if (types[i] != T.ET) continue;
            int j = i;
            while (j < n && types[j] == T.ET) j++;
            bool near = (i > 0 && types[i - 1] == T.EN) || (j < n && types[j] == T.EN);
            for (var k = i; k < j; k++) types[k] = near ? T.EN : T.ON;
            i = j - 1;
        }
        // W6: remaining separators are neutral. W7: European numbers after Latin are Latin.
        lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            if (types[i] is T.ES or T.CS or T.ET) types[i] = T.ON;
            if (types[i] is T.L or T.R) lastStrong = types[i];
            else if (types[i] == T.EN && lastStrong == T.L) types[i] = T.L;
        }
        // N1, N2: neutrals between two of one direction take it (numbers count as right to left); others the paragraph's.
        for (var i = 0; i < n; i++)
        {
            if (!IsNeutral(types[i])) continue;
            int j = i;
            while (j < n && IsNeutral(types[j])) j++;
            var before = i == 0 ? sos : Strong(types[i - 1]);
            var after = j == n ? sos : Strong(types[j]);
            var resolved = before == after ? before : sos;
            for (var k = i; k < j; k++) types[k] = resolved;
            i = j - 1;
        }
        // I1, I2.
        for (var i = 0; i < n; i++)
        {
            var t = types[i];
            levels[i] = (byte)(baseLevel == 0
                ? t == T.R ? 1 : t is T.AN or T.EN ? 2 : 0
                : t is T.L or T.EN or T.AN ? 2 : 1);
        }
        // L1 (in part): separators and trailing spaces return to the paragraph level.
        for (var i = n - 1; i >= 0 && TextUnits.IsSpace(text[start + i]); i--) levels[i] = (byte)baseLevel;
        return baseLevel;
    }

    private static bool IsNeutral(T t) => t is T.B or T.S or T.WS or T.ON or T.BN;

    private static T Strong(T t) => t is T.EN or T.AN ? T.R : t;

    private static T Classify(int cp) => UChar.GetDirection(cp) switch
    {
        UCharacterDirection.LeftToRight => T.L,
        UCharacterDirection.RightToLeft => T.R,
        UCharacterDirection.RightToLeftArabic => T.AL,
        UCharacterDirection.EuropeanNumber => T.EN,
        UCharacterDirection.EuropeanNumberSeparator => T.ES,
        UCharacterDirection.EuropeanNumberTerminator => T.ET,
        UCharacterDirection.ArabicNumber => T.AN,
        UCharacterDirection.CommonNumberSeparator => T.CS,
        UCharacterDirection.DirNonSpacingMark => T.NSM,
        UCharacterDirection.BlockSeparator => T.B,
        UCharacterDirection.SegmentSeparator => T.S,
        UCharacterDirection.WhiteSpaceNeutral => T.WS,
        UCharacterDirection.OtherNeutral => T.ON,
        _ => T.BN,
    };

    /// <summary>
    /// Visual order of a line's runs from their levels (rule L2): from the highest level down to the lowest odd
    /// one, every stretch of runs at or above it is reversed. <paramref name="order"/> receives run indices.
    /// </summary>
    public static void ReorderRuns(ReadOnlySpan<byte> runLevels, Span<int> order)
    {
        int n = runLevels.Length;
        for (var i = 0; i < n; i++) order[i] = i;
        if (n == 0) return;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (var l in runLevels)
        {
            if (l > max) max = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        if (minOdd == byte.MaxValue) return;
        for (int level = max; level >= minOdd; level--)
        {
            for (var i = 0; i < n; i++)
            {
                if (runLevels[order[i]] < level) continue;
                int j = i;
                while (j < n && runLevels[order[j]] >= level) j++;
                order[i..j].Reverse();
                i = j;
            }
        }
    }
}
