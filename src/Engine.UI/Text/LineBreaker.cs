using ICU4N.Globalization;
using ICU4N.Text;

namespace Engine.UI;

/// <summary>
/// Where lines may break, by the Unicode line-breaking rules with ICU's dictionary for languages written without
/// spaces (Thai words, Chinese and Japanese between characters, with closing punctuation kept on its line).
/// The rules load once per thread that lays text out (a few hundred milliseconds on first use; the interface uses one).
/// </summary>
internal static class LineBreaker
{
    [ThreadStatic] private static BreakIterator? _iterator;

    /// <summary>Adds to <paramref name="breaks"/> every position in (start, end] of <paramref name="text"/> before which a line may start; end is always included.</summary>
    public static void FindBreaks(string text, int start, int end, List<int> breaks)
    {
        if (end <= start) return;
        var it = _iterator ??= BreakIterator.GetLineInstance(new UCultureInfo("en"));
        it.SetText(text.AsMemory(start, end - start));
        it.First();
        for (int b = it.Next(); b != BreakIterator.Done; b = it.Next())
            if (b > 0) breaks.Add(start + b);
        if (breaks.Count == 0 || breaks[^1] != end) breaks.Add(end);
    }
}
