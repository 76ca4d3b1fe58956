/*
 * Turns the measured lines into positioned glyphs; it relies on Lines, Size and _size as
 * BreakLines left them. Place first drops lines that do not fit and may shorten the last one for
 * an ellipsis, then stacks the rest downwards from a top edge set by the alignment, with y growing
 * upwards. For each line, PlaceLine clips runs to the line, puts the pieces in visual order and
 * advances a pen across their glyphs.
 */
using Engine.Core.Mathematics;

namespace Engine.UI;

// Vertical placement, truncation and ellipsis, then glyph positions in visual order.
public sealed partial class TextLayout
{
    private const char EllipsisChar = '\u2026';

    private void Place(in TextSettings settings)
    {
        Glyphs.Clear();
        var rect = settings.Rect;
        int shown = Lines.Count;
        // Judged on the full text, before lines are removed below.
        Overflowing = Size.y > rect.height + 0.01f || Size.x > rect.width + 0.01f;
        if (settings.Overflow != TextOverflow.Overflow && Lines.Count > 0)
        {
            float h = 0f;
            shown = 0;
            for (var i = 0; i < Lines.Count; i++)
            {
                h += (i == 0 ? 0f : LineGap(settings)) + Lines[i].Ascent - Lines[i].Descent;
                if (i > 0 && h > rect.height + 0.01f) break;
                shown++;
            }
            bool cut = shown < Lines.Count;
            if (settings.Overflow == TextOverflow.Ellipsis && (cut || Lines[shown - 1].Width > rect.width + 0.01f))
                AddEllipsis(shown - 1, rect.width);
            Lines.RemoveRange(shown, Lines.Count - shown);
        }
        // Summed again because Size still holds the height before truncation.
        float total = 0f;
        for (var i = 0; i < Lines.Count; i++) total += (i == 0 ? 0f : LineGap(settings)) + Lines[i].Ascent - Lines[i].Descent;
        // The quotient by 3 picks the row and the remainder the column: value 5 is row 1, column
        // 2, middle right.
        int row = (int)settings.Alignment / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + total * 0.5f,
            _ => rect.yMin + total,
        };
        float y = top;
        for (var i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            if (i > 0) y -= LineGap(settings);
            // Descent is negative, so y moves down to the line's bottom: from top 100 with ascent
            // 16 and descent -4, the baseline is 84 and y becomes 80.
            line.Baseline = y - line.Ascent;
            y = line.Baseline + line.Descent;
            int column = LineAlign(line, (int)settings.Alignment % 3);
            line.X = column switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - line.Width) * 0.5f,
                _ => rect.xMax - line.Width,
            };
            // TextLine is a struct, so the changed copy has to be stored back.
            Lines[i] = line;
            PlaceLine(line);
        }
    }

    /// <summary>
    /// The style of the line's first character decides for the whole line; an empty line has none
    /// and uses the label's alignment.
    /// </summary>
    private int LineAlign(in TextLine line, int fallback)
    {
        if (line.End <= line.Start) return fallback;
        int r = _text.RunOfChar[line.Start];
        return r < _text.Runs.Count && _text.Runs[r].Style.align >= 0 ? _text.Runs[r].Style.align : fallback;
    }

    // Drops clusters from the line's logical end until it and an ellipsis fit the width.
    private void AddEllipsis(int index, float maxWidth)
    {
        var line = Lines[index];
        float ellipsis = EllipsisWidth(line);
        int end = line.End;
        float width = line.Width;
        // Whole clusters go, so no combined character is split. With advances of 10, a line of 80,
        // an ellipsis of 10 and a limit of 65, three clusters go and the final width is 60. If
        // nothing fits, the line ends up empty but keeps its ellipsis.
        while (end > line.Start && width + ellipsis > maxWidth + 0.01f)
        {
            int j = end - 1;
            while (j > line.Start && !_text.ClusterStart[j]) j--;
            for (var k = j; k < end; k++) width -= Advance(k);
            end = j;
        }
        while (end > line.Start && TextUnits.IsSpace(_text.Text[end - 1])) width -= Advance(--end);
        line.End = end;
        line.Width = width + ellipsis;
        line.Ellipsis = true;
        Lines[index] = line;
        Overflowing = true;
    }

    private float EllipsisWidth(in TextLine line)
    {
        var face = EllipsisFace(line, out var glyph);
        return face is null ? TextShaper.MissingEm * _size : face.GetAdvance(glyph) / (float)face.UnitsPerEm * _size;
    }

    /// <summary>
    /// Prefers the face of the line's last character so the ellipsis matches its neighbour, then
    /// the primary face. Null means neither has it, and the width then comes from MissingEm.
    /// </summary>
    private FontFace? EllipsisFace(in TextLine line, out uint glyph)
    {
        glyph = 0;
        if (line.End > line.Start && _text.Runs[_text.RunOfChar[line.End - 1]].Face is { } f && f.TryGetGlyph(EllipsisChar, out glyph)) return f;
        if (_primary is { } p && p.TryGetGlyph(EllipsisChar, out glyph)) return p;
        return null;
    }

    private void PlaceLine(in TextLine line)
    {
        int n = CollectPieces(line);
        if (_order.Length < n) _order = new int[n * 2];
        Bidi.ReorderRuns(_pieceLevels.AsSpan(0, n), _order.AsSpan(0, n));
        float x = line.X;
        bool rtl = (line.BaseLevel & 1) == 1;
        // In a right-to-left line the logical end is on the left, so the ellipsis is placed first
        // and the text starts after it.
        if (line.Ellipsis && rtl) x = AddEllipsisGlyph(line, x);
        for (var k = 0; k < n; k++)
        {
            var (runIndex, start, end) = _pieces[_order[k]];
            var run = _text.Runs[runIndex];
            float size = run.Style.SizeFor(_size);
            for (var g = run.GlyphStart; g < run.GlyphStart + run.GlyphCount; g++)
            {
                var sg = _text.Glyphs[g];
                // A run can span several lines, so its glyphs outside this piece are skipped.
                // Trailing spaces lie beyond line.End and are left out here too.
                if (sg.Cluster < start || sg.Cluster >= end) continue;
                Glyphs.Add(new PlacedGlyph
                {
                    Face = run.Face,
                    Glyph = sg.Glyph,
                    Size = size,
                    Position = new float2(x + sg.OffsetX * size, line.Baseline + sg.OffsetY * size),
                    Style = run.Style,
                    Advance = sg.Advance * size,
                });
                // Only the advance moves the pen; the offsets shift a single glyph.
                x += sg.Advance * size;
            }
        }
        if (line.Ellipsis && !rtl) AddEllipsisGlyph(line, x);
    }

    private float AddEllipsisGlyph(in TextLine line, float x)
    {
        var face = EllipsisFace(line, out var glyph);
        float advance = EllipsisWidth(line);
        Glyphs.Add(new PlacedGlyph { Face = face, Glyph = glyph, Size = _size, Position = new float2(x, line.Baseline), Style = TextStyle.Plain, Advance = advance });
        return x + advance;
    }

    // The parts of runs inside the line, in logical order, with their levels.
    private int CollectPieces(in TextLine line)
    {
        int n = 0;
        // Also keeps End - 1 from being looked up on an empty line.
        if (line.End <= line.Start) return 0;
        int first = _text.RunOfChar[line.Start], last = _text.RunOfChar[line.End - 1];
        for (var r = first; r <= last; r++)
        {
            var run = _text.Runs[r];
            // Clips the run to the line: run [0, 10) on line [4, 8) gives piece [4, 8).
            int s = Math.Max(run.Start, line.Start), e = Math.Min(run.End, line.End);
            if (e <= s) continue;
            if (n == _pieces.Length)
            {
                // Both arrays grow together, since one index fills them and only the length of
                // _pieces is checked.
                Array.Resize(ref _pieces, n * 2);
                Array.Resize(ref _pieceLevels, n * 2);
            }
            _pieces[n] = (r, s, e);
            _pieceLevels[n] = run.Level;
            n++;
        }
        return n;
    }
}
