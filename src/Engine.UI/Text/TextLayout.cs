using Engine.Core.Mathematics;

namespace Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn outside the rectangle.</summary>
    Overflow = 0,

    /// <summary>Lines that do not fit are left out.</summary>
    Truncate = 1,

    /// <summary>As truncate, with "…" ending the last line shown.</summary>
    Ellipsis = 2,
}

/// <summary>How to lay text out in a rectangle: size, wrapping, overflow, alignment, spacing.</summary>
public struct TextSettings
{
    public float FontSize;
    public bool Wrap;
    public TextOverflow Overflow;
    public TextAnchor Alignment;
    public float LineSpacing;
    public Rect Rect;
}

/// <summary>One line: characters [Start, End) (trailing spaces left out of <see cref="Width"/>), its baseline and left edge.</summary>
public struct TextLine
{
    public int Start;
    public int End;
    public float Width;
    public float Ascent;
    public float Descent;
    public float X;
    public float Baseline;
    public int BaseLevel;
    public bool Ellipsis;
}

/// <summary>A glyph placed for drawing: pen position on the baseline (label space), its size, and what it shows.</summary>
public struct PlacedGlyph
{
    public FontFace? Face;
    public uint Glyph;
    public float Size;
    public float2 Position;
    public TextStyle Style;

    /// <summary>Advance of the glyph, for the box of a missing character and sprite widths.</summary>
    public float Advance;

    public readonly bool IsSprite => Style.sprite >= 0;
    public readonly bool IsMissing => Face is null && Style.sprite < 0;
}

/// <summary>
/// Lines and glyph positions of a <see cref="ShapedText"/> at one size in one rectangle. Lines break at the
/// break opportunities that fit; a stretch without any wider than the rectangle breaks between clusters.
/// Glyphs of a line come in visual order (right-to-left runs reversed by their levels).
/// </summary>
public sealed partial class TextLayout
{
    public List<TextLine> Lines { get; } = [];
    public List<PlacedGlyph> Glyphs { get; } = [];

    /// <summary>Widest line, and the height of all lines (before truncation).</summary>
    public float2 Size { get; private set; }

    /// <summary>The size the text was laid out at (the best fit's choice when sizing automatically).</summary>
    public float FontSize { get; private set; }

    /// <summary>True when lines or characters were left out (truncation or ellipsis) or drawn outside the rectangle.</summary>
    public bool Overflowing { get; private set; }

    private ShapedText _text = null!;
    private FontFace? _primary;
    private float _size;
    private int[] _order = new int[16];
    private byte[] _pieceLevels = new byte[16];
    private (int Run, int Start, int End)[] _pieces = new (int, int, int)[16];

    public void Layout(ShapedText text, FontLibrary fonts, in TextSettings settings)
    {
        _text = text;
        _primary = fonts.Primary;
        FontSize = settings.FontSize;
        BreakLines(settings);
        Place(settings);
    }

    /// <summary>The largest size in [min, max] at which every line fits the rectangle (at least min), by halving the interval.</summary>
    public float FindBestFit(ShapedText text, FontLibrary fonts, TextSettings settings, float min, float max)
    {
        _text = text;
        _primary = fonts.Primary;
        min = MathF.Max(1f, MathF.Min(min, max));
        float lo = min, hi = MathF.Max(min, max);
        if (Fits(settings, hi)) return hi;
        for (var i = 0; i < 12 && hi - lo > 0.25f; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Fits(settings, mid)) lo = mid;
            else hi = mid;
        }
        return MathF.Floor(lo * 4f) / 4f;
    }

    private bool Fits(TextSettings settings, float size)
    {
        settings.FontSize = size;
        BreakLines(settings);
        if (Size.y > settings.Rect.height + 0.01f) return false;
        foreach (var l in Lines)
            if (l.Width > settings.Rect.width + 0.01f) return false;
        return true;
    }

    private float SizeOf(int i)
    {
        var runs = _text.Runs;
        int r = _text.RunOfChar[i];
        return r < runs.Count ? runs[r].Style.SizeFor(_size) : _size;
    }

    private float Advance(int i) => _text.CharAdvance[i] * SizeOf(i);
}
