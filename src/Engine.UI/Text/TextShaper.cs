/*
 * Cuts the plain text at newlines and grows runs one code point at a time, closing a run only when
 * the next character cannot join it. Closing a run turns it into glyphs and adds their widths to
 * per-character arrays, which are indexed by position in the parsed text, not in the tagged
 * source. Break finding must come last in a paragraph, because it reads the cluster starts that
 * run shaping wrote. The HarfBuzz buffer, string builder, break list and level array are reused,
 * so one instance can shape only one text at a time.
 */
using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Engine.UI;

/// <summary>
/// Turns a label's source text into <see cref="ShapedText"/>: rich text parsed, paragraphs split at line
/// breaks, each paragraph's levels resolved, characters given a face from the library's chain, runs split where
/// face, level, script or style change, each run shaped by HarfBuzz, and line-break opportunities found.
/// </summary>
public sealed class TextShaper : IDisposable
{
    private readonly HbBuffer _buffer = new();
    private readonly StringBuilder _plain = new();
    private readonly List<int> _breaks = [];
    /// <summary>
    /// Indexed from the paragraph's start, not the text's. It grows but does not shrink, so entries
    /// past the current paragraph's length are stale.
    /// </summary>
    private byte[] _levels = new byte[64];
    private string? _chainName;

    /// <summary>Width of an inline sprite in ems per unit of its aspect ratio (sprites are one em tall).</summary>
    public const float SpriteEm = 1f;

    /// <summary>Advance of the box drawn for a character no face has, in ems.</summary>
    public const float MissingEm = 0.6f;

    /// <param name="chain">The font chain by name (a language); null uses the library's current chain.</param>
    public void Shape(string source, bool richText, FontLibrary fonts, SpriteAtlas? sprites, ShapedText into, string? chain = null, Language? language = null)
    {
        _chainName = chain;
        RichText.Parse(source ?? "", _plain, into.Styles, richText);
        var text = _plain.ToString();
        into.Text = text;
        into.Runs.Clear();
        into.Glyphs.Clear();
        into.Paragraphs.Clear();
        into.EnsureCapacity(text.Length);
        // The result object may hold an earlier text, and advances are accumulated with +=, so old
        // values would leak into the new widths. The extra slot covers the position just after the
        // last character.
        Array.Clear(into.CharAdvance, 0, text.Length + 1);
        Array.Clear(into.ClusterStart, 0, text.Length + 1);
        Array.Clear(into.BreakBefore, 0, text.Length + 1);
        int p = 0;
        // Using <= gives empty text one empty paragraph, and a trailing newline one too: "a\n"
        // yields (0, 1) and (2, 2).
        while (p <= text.Length)
        {
            int nl = text.IndexOf('\n', p);
            int end = nl < 0 ? text.Length : nl;
            ShapeParagraph(text, p, end, fonts, sprites, into, language);
            if (nl < 0) break;
            // The newline lies outside both paragraphs, so no run marks it; it becomes a cluster
            // of its own with zero advance.
            into.ClusterStart[nl] = true;
            p = nl + 1;
        }
    }

    private void ShapeParagraph(string text, int start, int end, FontLibrary fonts, SpriteAtlas? sprites, ShapedText into, Language? language)
    {
        int n = end - start;
        if (_levels.Length < n) _levels = new byte[n * 2];
        int baseLevel = Bidi.Resolve(text, start, end, _levels);
        into.Paragraphs.Add((start, end, baseLevel));
        Array.Copy(_levels, 0, into.Levels, start, n);
        int styleIndex = 0;
        int runStart = start;
        FontFace? runFace = null;
        int runScript = Scripts.Common;
        byte runLevel = n > 0 ? _levels[0] : (byte)baseLevel;
        var styles = into.Styles;
        for (var i = start; i < end;)
        {
            int cp = TextUnits.CodePointAt(text, i, out var units);
            while (styleIndex < styles.Count - 1 && styles[styleIndex].End <= i) styleIndex++;
            var style = styles.Count > 0 ? styles[styleIndex].Style : TextStyle.Plain;
            int script = Scripts.Of(cp);
            bool weak = Scripts.IsWeak(script);
            FontFace? face;
            if (style.sprite >= 0) face = null;
            else if (weak && runFace is not null && (script == Scripts.Inherited || runFace.HasGlyph(cp))) face = runFace;
            else face = fonts.FaceFor(cp, !weak && script == runScript ? runFace : null, fonts.ChainFor(_chainName));
            byte level = _levels[i - start];
            bool styleBreak = i > runStart && (styleIndex < styles.Count && styles[styleIndex].Start == i);
            // Scripts split a run only when both are strong. A run that opens with weak characters
            // takes the script of the first strong one instead.
            bool split = i > runStart && (face != runFace || level != runLevel || (!weak && !Scripts.IsWeak(runScript) && script != runScript) || styleBreak);
            if (split)
            {
                AddRun(text, runStart, i, runFace, runLevel, runScript, StyleAt(styles, runStart), sprites, into, language);
                runStart = i;
                // Forgets the old script, so the new run takes its own from its first strong
                // character.
                runScript = Scripts.Common;
            }
            if (i == runStart) runLevel = level;
            runFace = face;
            if (!weak) runScript = script;
            i += units;
        }
        // No later character closes the last run, so it is closed here; an empty paragraph gets
        // none.
        if (end > runStart) AddRun(text, runStart, end, runFace, runLevel, runScript, StyleAt(styles, runStart), sprites, into, language);
        FindBreaks(text, start, end, into);
    }

    private static TextStyle StyleAt(List<StyleRun> styles, int i)
    {
        // Looking up the run's first character is enough, since a run is split wherever a new
        // style starts.
        foreach (var s in styles)
            if (i >= s.Start && i < s.End) return s.Style;
        return TextStyle.Plain;
    }

    private void AddRun(string text, int start, int end, FontFace? face, byte level, int script, TextStyle style,
        SpriteAtlas? sprites, ShapedText into, Language? language)
    {
        var run = new ShapedRun { Start = start, End = end, Face = face, Level = level, Style = style, GlyphStart = into.Glyphs.Count };
        int runIndex = into.Runs.Count;
        for (var i = start; i < end; i++) into.RunOfChar[i] = runIndex;
        if (style.sprite >= 0)
        {
            float aspect = 1f;
            // A 64 by 32 sprite advances 2 ems; without an atlas, a sprite or a positive height it
            // stays square at 1 em.
            if (sprites is not null && sprites.GetSprite(style.sprite) is { rect: var r } && r.height > 0) aspect = r.width / r.height;
            Add(into, 0, start, SpriteEm * aspect);
        }
        else if (face is null)
        {
            for (var i = start; i < end;)
            {
                TextUnits.CodePointAt(text, i, out var units);
                Add(into, 0, i, MissingEm);
                i += units;
            }
        }
        else
        {
            // An odd bidi level means right to left.
            face.Shape(_buffer, text, start, end - start, (level & 1) == 1, Scripts.HarfBuzz(script), language);
            var infos = _buffer.GetGlyphInfoSpan();
            var positions = _buffer.GetGlyphPositionSpan();
            // Brings font units to ems, the unit of the sprite and missing-glyph widths: 1024 in a
            // 2048-unit face becomes 0.5.
            float em = 1f / face.UnitsPerEm;
            for (var g = 0; g < infos.Length; g++)
            {
                // Keeps the index inside this run, since it addresses the per-character arrays
                // below.
                int cluster = Math.Clamp((int)infos[g].Cluster, start, end - 1);
                into.Glyphs.Add(new ShapedGlyph
                {
                    Glyph = infos[g].Codepoint,
                    Cluster = cluster,
                    Advance = positions[g].XAdvance * em,
                    OffsetX = positions[g].XOffset * em,
                    OffsetY = positions[g].YOffset * em,
                });
                // Glyphs sharing a cluster add up on its first character. The other characters of
                // a ligature keep zero advance and are not cluster starts.
                into.CharAdvance[cluster] += positions[g].XAdvance * em;
                into.ClusterStart[cluster] = true;
            }
        }
        // Counted as the difference from GlyphStart, so the three branches above need not keep a
        // tally.
        run.GlyphCount = into.Glyphs.Count - run.GlyphStart;
        into.Runs.Add(run);
    }

    private static void Add(ShapedText into, uint glyph, int cluster, float advance)
    {
        into.Glyphs.Add(new ShapedGlyph { Glyph = glyph, Cluster = cluster, Advance = advance });
        into.CharAdvance[cluster] += advance;
        into.ClusterStart[cluster] = true;
    }

    // A break is allowed only where a cluster starts: a break inside one (between a letter and its marks, or in a
    // Thai or Devanagari syllable) would tear a glyph apart.
    private void FindBreaks(string text, int start, int end, ShapedText into)
    {
        _breaks.Clear();
        LineBreaker.FindBreaks(text, start, end, _breaks);
        foreach (var b in _breaks)
            if (b < end && into.ClusterStart[b]) into.BreakBefore[b] = true;
    }

    public void Dispose() => _buffer.Dispose();
}
