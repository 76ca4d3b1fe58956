using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// Paints filled shapes into an RGBA texture with anti-aliased edges, for icons drawn by code: polygons (any
/// winding, holes by opposite winding), circles, rings, stars and rectangles, each blended over what is there.
/// Coordinates are pixels, y up from the texture's bottom row; shapes are cut to the target area.
/// </summary>
public sealed class VectorPainter
{
    private readonly List<(float2 A, float2 B)> _segments = [];
    private float[] _scratch = new float[1024];
    private byte[] _coverage = new byte[1024];

    public VectorPainter(UITexture target, Rect area)
    {
        Target = target;
        Area = area;
    }

    public UITexture Target { get; }
    public Rect Area { get; }

    public void Polygon(ReadOnlySpan<float2> points, Color32 color)
    {
        _segments.Clear();
        AddContour(points);
        Fill(color);
    }

    public void Rect(Rect r, Color32 color) =>
        Polygon([new float2(r.xMin, r.yMin), new float2(r.xMax, r.yMin), new float2(r.xMax, r.yMax), new float2(r.xMin, r.yMax)], color);

    public void Circle(float2 centre, float radius, Color32 color)
    {
        _segments.Clear();
        AddCircle(centre, radius, clockwise: false);
        Fill(color);
    }

    public void Ring(float2 centre, float outer, float inner, Color32 color)
    {
        _segments.Clear();
        AddCircle(centre, outer, clockwise: false);
        AddCircle(centre, inner, clockwise: true);
        Fill(color);
    }

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up; <paramref name="innerRatio"/> sets how deep the notches are.</summary>
    public void Star(float2 centre, float radius, int points, float innerRatio, Color32 color, float rotation = 0f)
    {
        points = Math.Clamp(points, 2, 32);
        Span<float2> p = stackalloc float2[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            float a = rotation + MathF.PI * 0.5f + i * MathF.PI / points;
            float r = (i & 1) == 0 ? radius : radius * innerRatio;
            p[i] = centre + new float2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        Polygon(p, color);
    }

    private void AddContour(ReadOnlySpan<float2> points)
    {
        for (var i = 0; i < points.Length; i++)
            _segments.Add((Area.min + points[i], Area.min + points[(i + 1) % points.Length]));
    }

    private void AddCircle(float2 centre, float radius, bool clockwise)
    {
        const int n = 64;
        Span<float2> p = stackalloc float2[n];
        for (var i = 0; i < n; i++)
        {
            float a = (clockwise ? -1f : 1f) * i * 2f * MathF.PI / n;
            p[i] = centre + new float2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        AddContour(p);
    }

    private void Fill(Color32 color)
    {
        int x0 = (int)Area.xMin, y0 = (int)Area.yMin, w = (int)Area.width, h = (int)Area.height;
        if (w <= 0 || h <= 0) return;
        if (_scratch.Length < (w + 2) * h) _scratch = new float[(w + 2) * h];
        if (_coverage.Length < w * h) _coverage = new byte[w * h];
        var cov = _coverage.AsSpan(0, w * h);
        GlyphRasterizer.Rasterize(_segments, new float2(x0, y0), w, h, cov, _scratch);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float a = cov[y * w + x] / 255f * (color.a / 255f);
                if (a <= 0f) continue;
                var d = Target.GetPixel(x0 + x, y0 + y);
                float da = d.a / 255f, oa = a + da * (1f - a);
                byte Mix(byte s, byte dst) => (byte)Math.Clamp((s * a + dst * da * (1f - a)) / oa, 0f, 255f);
                Target.SetPixel(x0 + x, y0 + y, new Color32(Mix(color.r, d.r), Mix(color.g, d.g), Mix(color.b, d.b), (byte)(oa * 255f + 0.5f)));
            }
    }
}
