using Engine.Core.Logging;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Engine.UI;

/// <summary>
/// One font file opened for shaping and outlines. Everything is in font units (the font's scale is its units per
/// em), so a shaped run serves every size; multiply by size / <see cref="UnitsPerEm"/> for pixels.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _font;

    private FontFace(string name, Blob blob, Face face, HbFont font)
    {
        Name = name;
        _blob = blob;
        _face = face;
        _font = font;
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        if (font.TryGetHorizontalFontExtents(out var e))
        {
            Ascender = e.Ascender;
            Descender = e.Descender;
            LineGap = e.LineGap;
        }
        if (Ascender <= Descender)
        {
            Ascender = UnitsPerEm * 0.8f;
            Descender = -UnitsPerEm * 0.2f;
        }
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    public float Ascender { get; }

    /// <summary>Below the baseline: negative.</summary>
    public float Descender { get; }
    public float LineGap { get; }
    public int GlyphCount => _face.GlyphCount;

    internal IntPtr NativeFont => _font.Handle;
    internal IntPtr NativeFace => _face.Handle;

    /// <summary>Opens a font from its file's bytes; null (logged with <paramref name="source"/>) when they are not a font.</summary>
    public static unsafe FontFace? Load(ReadOnlySpan<byte> bytes, string name, string source)
    {
        if (bytes.Length < 12)
        {
            Log.Error($"font \"{name}\" ({source}) is empty or cut short; its texts use the next font");
            return null;
        }
        Blob blob;
        fixed (byte* p = bytes) blob = new Blob((IntPtr)p, bytes.Length, MemoryMode.Duplicate);
        var face = new Face(blob, 0);
        if (face.GlyphCount <= 1 || face.UnitsPerEm <= 0)
        {
            Log.Error($"font \"{name}\" ({source}) has no glyphs that can be read; its texts use the next font");
            face.Dispose();
            blob.Dispose();
            return null;
        }
        var font = new HbFont(face);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new FontFace(name, blob, face, font);
    }

    /// <summary>The glyph for a code point; false when the font has none (glyph 0 would be its "missing" box).</summary>
    public bool TryGetGlyph(int codepoint, out uint glyph) => _font.TryGetGlyph(codepoint, out glyph) && glyph != 0;

    public bool HasGlyph(int codepoint) => TryGetGlyph(codepoint, out _);

    /// <summary>Advance of one glyph in font units.</summary>
    public int GetAdvance(uint glyph) => _font.GetHorizontalGlyphAdvance(glyph);

    /// <summary>Shapes <paramref name="text"/>[start..start+length) with the whole text as context (joining across run edges).</summary>
    internal void Shape(HbBuffer buffer, string text, int start, int length, bool rightToLeft, Script script, Language? language)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = script;
        if (language is not null) buffer.Language = language;
        _font.Shape(buffer);
    }

    public void Dispose()
    {
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }

    public override string ToString() => Name;
}
