using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// Turns a flattened outline into 8-bit coverage with the non-zero rule: each segment adds its signed area to
/// the cells it crosses and the rest to the accumulation column; a running sum along each row then gives the
/// coverage. Exact for straight edges, and free of the dropouts of point sampling at small sizes.
/// </summary>
internal static class GlyphRasterizer
{
    /// <summary>Rasterises <paramref name="outline"/> into a width × height bitmap (rows bottom to top) whose pixel (0,0) starts at <paramref name="origin"/>.</summary>
    public static void Rasterize(GlyphOutline outline, float2 origin, int width, int height, Span<byte> coverage, float[] scratch) =>
        Rasterize(outline.Segments, origin, width, height, coverage, scratch);

    /// <summary>Rasterises closed outlines given as segments (any winding; overlaps add up by the non-zero rule).</summary>
    public static void Rasterize(List<(float2 A, float2 B)> segments, float2 origin, int width, int height, Span<byte> coverage, float[] scratch)
    {
        int stride = width + 2;
        var acc = scratch.AsSpan(0, stride * height);
        acc.Clear();
        foreach (var (a, b) in segments) AddLine(acc, stride, height, a - origin, b - origin);
        for (var y = 0; y < height; y++)
        {
            float sum = 0f;
            var row = acc.Slice(y * stride, stride);
            for (var x = 0; x < width; x++)
            {
                sum += row[x];
                float c = MathF.Min(1f, MathF.Abs(sum));
                coverage[y * width + x] = (byte)(c * 255f + 0.5f);
            }
        }
    }

    // Accumulates a segment's contribution per cell; the y direction gives the winding sign. Points are expected
    // inside [0, width] × [0, height] (callers pad the bitmap); anything outside is dropped, never written past the row.
    private static void AddLine(Span<float> acc, int stride, int height, float2 p0, float2 p1)
    {
        if (p0.y == p1.y) return;
        float dir = 1f;
        if (p0.y > p1.y)
        {
            (p0, p1) = (p1, p0);
            dir = -1f;
        }
        float dxdy = (p1.x - p0.x) / (p1.y - p0.y);
        float x = p0.x;
        if (p0.y < 0f) x -= p0.y * dxdy;
        int yEnd = Math.Min(height, (int)MathF.Ceiling(p1.y));
        for (var y = Math.Max(0, (int)p0.y); y < yEnd; y++)
        {
            var row = acc.Slice(y * stride, stride);
            float dy = MathF.Min(y + 1f, p1.y) - MathF.Max(y, p0.y);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float x0 = MathF.Min(x, xNext), x1 = MathF.Max(x, xNext);
            float x0Floor = MathF.Floor(x0);
            int x0i = (int)x0Floor;
            float x1Ceil = MathF.Ceiling(x1);
            int x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                float xmf = 0.5f * (x + xNext) - x0Floor;
                Add(row, x0i, d - d * xmf);
                Add(row, x0i + 1, d * xmf);
            }
            else
            {
                float s = 1f / (x1 - x0);
                float x0f = x0 - x0Floor;
                float a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                float x1f = x1 - x1Ceil + 1f;
                float am = 0.5f * s * x1f * x1f;
                Add(row, x0i, d * a0);
                if (x1i == x0i + 2) Add(row, x0i + 1, d * (1f - a0 - am));
                else
                {
                    float a1 = s * (1.5f - x0f);
                    Add(row, x0i + 1, d * (a1 - a0));
                    for (var xi = x0i + 2; xi < x1i - 1; xi++) Add(row, xi, d * s);
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    Add(row, x1i - 1, d * (1f - a2 - am));
                }
                Add(row, x1i, d * am);
            }
            x = xNext;
        }
    }

    private static void Add(Span<float> row, int i, float v)
    {
        if ((uint)i < (uint)row.Length) row[i] += v;
    }
}
