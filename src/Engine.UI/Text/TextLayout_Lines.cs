/*
 * Splits paragraphs into measured lines at one font size. BreakLines sets _size, which the advance
 * and metric helpers read, then alternates FindLineEnd and MeasureLine until each paragraph is
 * used up, leaving the results in Lines and Size. Layout runs it before Place, and the best-fit
 * search runs it for each size tried, so Lines holds only the latest attempt.
 */
namespace Engine.UI;

// Breaking paragraphs into lines, and each line's width and vertical metrics.
public sealed partial class TextLayout
{
    private void BreakLines(in TextSettings settings)
    {
        _size = settings.FontSize;
        Lines.Clear();
        float maxWidth = settings.Rect.width;
        float widest = 0f, height = 0f;
        var text = _text.Text;
        foreach (var (start, end, baseLevel) in _text.Paragraphs)
        {
            int ls = start;
            // A do-while, so an empty paragraph still yields one line with height.
            do
            {
                int le = settings.Wrap ? FindLineEnd(text, ls, end, maxWidth) : end;
                var line = MeasureLine(ls, le, baseLevel);
                height += (Lines.Count == 0 ? 0f : LineGap(settings)) + line.Ascent - line.Descent;
                widest = MathF.Max(widest, line.Width);
                Lines.Add(line);
                // Continues from the break, not from line.End, which excludes trailing spaces;
                // otherwise those spaces would start the next line.
                ls = le;
            }
            while (ls < end);
        }
        Size = new Engine.Core.Mathematics.float2(widest, height);
    }

    /// <summary>
    /// LineSpacing 1 adds nothing to the font's own gap; 1.5 at size 20 adds 10, and values below 1
    /// pull lines together.
    /// </summary>
    private float LineGap(in TextSettings settings) =>
        (_primary is { } p ? p.LineGap / p.UnitsPerEm * _size : 0f) + (settings.LineSpacing - 1f) * _size;

    // The end of the line starting at ls: the last break opportunity that fits, else the last cluster that fits
    // (at least one cluster, so every line advances).
    private int FindLineEnd(string text, int ls, int end, float maxWidth)
    {
        float width = 0f, visible = 0f;
        int lastBreak = -1;
        for (var i = ls; i < end; i++)
        {
            if (i > ls && _text.BreakBefore[i]) lastBreak = i;
            float w = width + Advance(i);
            bool space = TextUnits.IsSpace(text[i]);
            float v = space ? visible : w;
            // Spaces never overflow, so they hang past the edge. With advances of 10 and a width
            // of 35, "ab cd" reaches 40 at 'c' and breaks before it, at 3.
            if (!space && i > ls && v > maxWidth + 0.01f)
            {
                if (lastBreak > ls) return lastBreak;
                return ClusterBoundary(ls, i, end);
            }
            width = w;
            visible = v;
        }
        return end;
    }

    /// <summary>
    /// Searches back from the overflowing character, then forward if the first cluster alone is too
    /// wide. The result is always past ls, so BreakLines cannot loop forever.
    /// </summary>
    private int ClusterBoundary(int ls, int i, int end)
    {
        for (var j = i; j > ls; j--)
            if (_text.ClusterStart[j]) return j;
        for (var j = ls + 1; j < end; j++)
            if (_text.ClusterStart[j]) return j;
        return end;
    }

    private TextLine MeasureLine(int start, int end, int baseLevel)
    {
        var text = _text.Text;
        int visibleEnd = end;
        while (visibleEnd > start && TextUnits.IsSpace(text[visibleEnd - 1])) visibleEnd--;
        float width = 0f, ascent = 0f, descent = 0f;
        for (var i = start; i < visibleEnd; i++) width += Advance(i);
        if (end > start)
        {
            int lastRun = -1;
            // Trailing spaces count towards height though not width, so a line of spaces alone
            // keeps the metrics of its runs.
            for (var i = start; i < end; i++)
            {
                int r = _text.RunOfChar[i];
                if (r == lastRun) continue;
                lastRun = r;
                var run = _text.Runs[r];
                Metrics(run.Face, run.Style.SizeFor(_size), out var a, out var d);
                ascent = MathF.Max(ascent, a);
                descent = MathF.Min(descent, d);
            }
        }
        else Metrics(null, _size, out ascent, out descent);
        return new TextLine { Start = start, End = visibleEnd, Width = width, Ascent = ascent, Descent = descent, BaseLevel = baseLevel };
    }

    private void Metrics(FontFace? face, float size, out float ascent, out float descent)
    {
        face ??= _primary;
        if (face is null)
        {
            // With no face at all, size 20 gives ascent 16 and descent -4.
            ascent = size * 0.8f;
            descent = -size * 0.2f;
            return;
        }
        ascent = face.Ascender / face.UnitsPerEm * size;
        descent = face.Descender / face.UnitsPerEm * size;
    }
}
