/*
 * Builds a label's quads in cached stages: EnsureShaped shapes the string, EnsureLayout places the
 * shaped glyphs in the rectangle, and PopulateMesh turns the placed glyphs into quads through
 * Emit. Each stage first calls the one it depends on, so a caller can ask for any of them
 * directly. Reshaping invalidates the layout and the measured sizes, while a new rectangle only
 * repeats the layout. The preferred sizes go through a separate layout object, so measuring never
 * overwrites the lines and glyphs that are drawn.
 */
using Engine.Core.Mathematics;

namespace Engine.UI;

// Shaping, layout and quads of a label, each redone only when what it depends on changed.
public sealed partial class Label
{
    private ShapedText _shaped = new();
    private TextLayout _layout = new();
    private TextLayout _measure = new();
    private bool _shapeDirty = true;
    private bool _layoutDirty = true;
    private int _fontVersion = -1;
    /// <summary>
    /// Atlas generation the current quads were built against; their UVs hold only for that
    /// generation, so IsMeshStale compares it.
    /// </summary>
    private int _atlasGeneration = -1;
    private float _builtScale = -1f;
    private Rect _layoutRect;
    /// <summary>
    /// Measured width (x) and height (y); a negative component means not measured yet. The height
    /// is valid only together with _preferredForWidth.
    /// </summary>
    private float2 _preferred = new(-1f);
    private float _preferredForWidth = float.NaN;

    /// <summary>
    /// One shaper per thread, shared by the labels shaped on it. It is created on use because an
    /// initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static TextShaper? _shaper;

    /// <summary>
    /// Gives a cloned label its own shaped text and layouts: they are filled in place, so two
    /// labels sharing them would overwrite each other. The measured sizes need no reset here, since
    /// the dirty shape flag makes EnsureShaped clear them.
    /// </summary>
    private void ResetCaches()
    {
        _shaped = new ShapedText();
        _layout = new TextLayout();
        _measure = new TextLayout();
        _shapeDirty = _layoutDirty = true;
        _fontVersion = -1;
    }

    /// <summary>
    /// Reshapes into the same ShapedText when the text is dirty or the font library's version has
    /// moved, and otherwise returns it as it stands.
    /// </summary>
    private ShapedText EnsureShaped()
    {
        var lib = fonts;
        if (_shapeDirty || _fontVersion != lib.Version)
        {
            (_shaper ??= new TextShaper()).Shape(_text, _richText, lib, _text.Contains("<sprite", StringComparison.OrdinalIgnoreCase) ? spriteAtlas : null, _shaped, _fontChain);
            _fontVersion = lib.Version;
            _shapeDirty = false;
            // Glyphs placed from the old shaping no longer match, so the layout and both measured
            // sizes go with it.
            _layoutDirty = true;
            _preferred = new float2(-1f);
            _preferredForWidth = float.NaN;
        }
        return _shaped;
    }

    /// <summary>
    /// Shapes first, because reshaping may set the layout dirty flag tested below. A detached label
    /// has no rectangle to read and is laid out in 100 by 100 units.
    /// </summary>
    private TextLayout EnsureLayout()
    {
        var shaped = EnsureShaped();
        var rect = IsAttached ? rectTransform.rect : new Rect(0, 0, 100, 100);
        if (!_layoutDirty && rect == _layoutRect) return _layout;
        var settings = Settings(rect, _fontSize);
        // Best fit only chooses the size; the Layout call that follows must still run so that the
        // glyphs are placed at it.
        if (_autoSize) settings.FontSize = _layout.FindBestFit(shaped, fonts, settings, _sizeMin, _sizeMax);
        _layout.Layout(shaped, fonts, settings);
        _layoutRect = rect;
        _layoutDirty = false;
        return _layout;
    }

    private TextSettings Settings(in Rect rect, float size) => new()
    {
        FontSize = size,
        Wrap = _wrap,
        Overflow = _overflow,
        Alignment = _alignment,
        LineSpacing = _lineSpacing,
        Rect = rect,
    };

    private float CanvasScale => IsAttached && rectTransform.rootCanvas is { } c ? c.scaleFactor : 1f;

    /// <summary>
    /// Fonts, atlas and canvas scale can change without any setter of this label being called, so
    /// they are compared with the values recorded at the last build.
    /// </summary>
    protected override bool IsMeshStale =>
        _fontVersion != fonts.Version || _atlasGeneration != fonts.Atlas.Generation || _builtScale != CanvasScale;

    protected override void PopulateMesh(List<UIQuad> quads, in Rect r)
    {
        var layout = EnsureLayout();
        var lib = fonts;
        float scale = CanvasScale;
        _builtScale = scale;
        // Read before emitting, so that a clear caused by this label's own glyphs shows up as a
        // different number afterwards.
        int generation = lib.Atlas.Generation;
        Emit(quads, layout, lib, scale);
        // A full atlas cleared itself while these glyphs were added: what came before points at cleared pages.
        if (lib.Atlas.Generation != generation)
        {
            quads.Clear();
            Emit(quads, layout, lib, scale);
        }
        _atlasGeneration = lib.Atlas.Generation;
    }

    private void Emit(List<UIQuad> quads, TextLayout layout, FontLibrary lib, float scale)
    {
        var baseColor = Color32.From(color);
        // Converts canvas pixels back to the label's local units.
        float inv = 1f / scale;
        foreach (var g in layout.Glyphs)
        {
            // The tag's alpha is multiplied by the label's: 0.5 in the tag and 0.5 on the label
            // draw at 0.25.
            var c = g.Style.hasColor ? Color32.From(new LinearColor(g.Style.color.r, g.Style.color.g, g.Style.color.b, g.Style.color.a * color.a)) : baseColor;
            if (g.IsSprite)
            {
                var sprite = spriteAtlas.GetSprite(g.Style.sprite);
                // The box starts 0.15 of the size below the glyph position, 6 units for a size of
                // 40.
                var box = new Rect(g.Position.x, g.Position.y - g.Size * 0.15f, g.Advance, g.Size * TextShaper.SpriteEm);
                // Sprites keep their own colours; only the label's alpha fades them.
                quads.Add(UIQuad.FromRect(box, sprite.UvRect, Color32.White.WithAlphaScaled(color.a), sprite.texture));
                continue;
            }
            if (g.IsMissing || g.Face is null)
            {
                AddMissingBox(quads, g, c);
                continue;
            }
            // Glyphs are requested at a whole pixel size: size 17 at scale 1.25 is 21.25 pixels
            // and is fetched at 21.
            int px = (int)MathF.Round(g.Size * scale);
            var e = lib.Atlas.Get(g.Face, g.Glyph, px, g.Style.bold);
            // Skipping the quad moves nothing else, as positions come from the layout.
            if (e.IsEmpty) continue;
            // Undoes both the rounding and the canvas scale. With 21.25 pixels fetched at 21 and
            // scale 1.25, k is about 0.81, so 21 atlas pixels cover 17 local units, the size asked
            // for.
            float k = g.Size * scale / px * inv;
            var rect = new Rect(g.Position.x + e.BoxMin.x * k, g.Position.y + e.BoxMin.y * k, e.BoxSize.x * k, e.BoxSize.y * k);
            float ps = GlyphAtlas.PageSize;
            var uv = new Rect(e.PixelRect.x / ps, e.PixelRect.y / ps, e.PixelRect.width / ps, e.PixelRect.height / ps);
            quads.Add(UIQuad.FromRect(rect, uv, c, e.Page));
        }
    }

    // A hollow box the width of the missing character, so the gap is visible and the text around keeps its place.
    private static void AddMissingBox(List<UIQuad> quads, in PlacedGlyph g, Color32 c)
    {
        // The box takes 80% of the advance with 10% free on either side, and its edges are at
        // least 1 unit thick so small text still shows them. For size 36 and advance 20 it is 16
        // wide, 25.2 high and 2.16 thick.
        float w = g.Advance * 0.8f, h = g.Size * 0.7f, t = MathF.Max(1f, g.Size * 0.06f);
        float x = g.Position.x + g.Advance * 0.1f, y = g.Position.y;
        var none = new Rect(0, 0, 1, 1);
        quads.Add(UIQuad.FromRect(new Rect(x, y, w, t), none, c, null));
        quads.Add(UIQuad.FromRect(new Rect(x, y + h - t, w, t), none, c, null));
        quads.Add(UIQuad.FromRect(new Rect(x, y, t, h), none, c, null));
        quads.Add(UIQuad.FromRect(new Rect(x + w - t, y, t, h), none, c, null));
    }

    /// <summary>
    /// Nothing to prepare in either pass: the preferred sizes are measured when their getters are
    /// read.
    /// </summary>
    void ILayoutElement.CalculateLayoutInputHorizontal() { }

    void ILayoutElement.CalculateLayoutInputVertical() { }

    float ILayoutElement.minWidth => 0f;
    float ILayoutElement.minHeight => 0f;
    float ILayoutElement.flexibleWidth => -1f;
    float ILayoutElement.flexibleHeight => -1f;
    int ILayoutElement.layoutPriority => 0;

    /// <summary>Width of the longest paragraph, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            var shaped = EnsureShaped();
            if (_preferred.x < 0f)
            {
                // A quarter of the float range is effectively unlimited, yet still leaves room to
                // add to it without reaching infinity.
                var s = Settings(new Rect(0, 0, float.MaxValue / 4, float.MaxValue / 4), _fontSize);
                s.Wrap = false;
                s.Overflow = TextOverflow.Overflow;
                _measure.Layout(shaped, fonts, s);
                _preferred.x = _measure.Size.x;
            }
            return _preferred.x;
        }
    }

    /// <summary>Height of all lines wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var shaped = EnsureShaped();
            // Wrapping makes the height depend on the width, so this is meaningful only once the
            // width has been set; a different width forces a new measurement.
            float width = IsAttached ? rectTransform.rect.width : 100f;
            if (_preferred.y < 0f || width != _preferredForWidth)
            {
                var s = Settings(new Rect(0, 0, width, float.MaxValue / 4), _fontSize);
                s.Overflow = TextOverflow.Overflow;
                _measure.Layout(shaped, fonts, s);
                _preferred.y = _measure.Size.y;
                _preferredForWidth = width;
            }
            return _preferred.y;
        }
    }

    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.preferredHeight => preferredHeight;
}
