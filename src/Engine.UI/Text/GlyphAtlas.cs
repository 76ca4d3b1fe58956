using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>Where a rasterised glyph lives: its page, its pixel rectangle there, and its box relative to the pen on the baseline (pixels, y up).</summary>
public readonly record struct GlyphEntry(UITexture? Page, Rect PixelRect, float2 BoxMin, float2 BoxSize)
{
    public bool IsEmpty => Page is null;
}

/// <summary>
/// Glyphs rasterised on demand into 1024×1024 coverage pages, packed in shelves and kept by (font, glyph, pixel
/// size, bold). A page only uploads the region that changed. When every page is full the atlas is cleared and
/// refilled (logged): every label then builds its quads again, so nothing ever draws a glyph that was evicted.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int MaxPages = 8;
    private const int Padding = 1;

    private readonly Dictionary<(FontFace, uint, int, bool), GlyphEntry> _entries = [];
    private readonly List<UITexture> _pages = [];
    private readonly GlyphOutline _outline = new();
    private float[] _scratch = new float[64 * 64];
    private byte[] _coverage = new byte[64 * 64];
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>Raised after a full atlas was cleared: cached glyph quads are stale.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<UITexture> Pages => _pages;

    public int GlyphCount => _entries.Count;

    public GlyphEntry Get(FontFace face, uint glyph, int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = (face, glyph, pixelSize, bold);
        if (_entries.TryGetValue(key, out var e)) return e;
        e = Rasterize(face, glyph, pixelSize, bold);
        _entries[key] = e;
        return e;
    }

    private GlyphEntry Rasterize(FontFace face, uint glyph, int pixelSize, bool bold)
    {
        float scale = (float)pixelSize / face.UnitsPerEm;
        _outline.Load(face.NativeFont, glyph, scale);
        if (_outline.IsEmpty) return default;
        int embolden = bold ? Math.Max(1, (int)MathF.Round(pixelSize / 24f)) : 0;
        var origin = new float2(MathF.Floor(_outline.Min.x) - 1, MathF.Floor(_outline.Min.y) - 1);
        int w = (int)MathF.Ceiling(_outline.Max.x) + 1 - (int)origin.x + embolden;
        int h = (int)MathF.Ceiling(_outline.Max.y) + 1 - (int)origin.y;
        if (w <= 0 || h <= 0 || w > PageSize - 2 * Padding || h > PageSize - 2 * Padding) return default;
        if (_scratch.Length < (w + 2) * h) _scratch = new float[(w + 2) * h * 2];
        if (_coverage.Length < w * h) _coverage = new byte[w * h * 2];
        var cov = _coverage.AsSpan(0, w * h);
        GlyphRasterizer.Rasterize(_outline, origin, w, h, cov, _scratch);
        if (embolden > 0) Embolden(cov, w, h, embolden);
        if (!Allocate(w, h, out var page, out var x, out var y)) return default;
        for (var row = 0; row < h; row++)
            cov.Slice(row * w, w).CopyTo(page.Pixels.AsSpan((y + row) * PageSize + x, w));
        page.ApplyRegion(x, y, w, h);
        return new GlyphEntry(page, new Rect(x, y, w, h), origin, new float2(w, h));
    }

    // Synthetic bold: each pixel takes the strongest coverage of its neighbours to the left.
    private static void Embolden(Span<byte> cov, int w, int h, int amount)
    {
        for (var y = 0; y < h; y++)
        {
            var row = cov.Slice(y * w, w);
            for (var x = w - 1; x >= 0; x--)
            {
                byte m = row[x];
                for (var k = 1; k <= amount && x - k >= 0; k++) m = Math.Max(m, row[x - k]);
                row[x] = m;
            }
        }
    }

    private bool Allocate(int w, int h, out UITexture page, out int x, out int y)
    {
        if (_pages.Count == 0) NewPage();
        if (_shelfX + w + Padding > PageSize)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > PageSize)
        {
            if (_pages.Count >= MaxPages)
            {
                Log.Warning($"the glyph atlas filled {MaxPages} pages; it is cleared and refilled");
                Clear();
            }
            NewPage();
        }
        page = _pages[^1];
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void NewPage()
    {
        _pages.Add(new UITexture(PageSize, PageSize, UITextureFormat.Alpha8, $"glyphs {_pages.Count}"));
        _shelfX = Padding;
        _shelfY = Padding;
        _shelfHeight = 0;
    }

    private void Clear()
    {
        _entries.Clear();
        foreach (var p in _pages)
        {
            Array.Clear(p.Pixels);
            p.Apply();
        }
        _pages.Clear();
        Generation++;
    }
}
