/*
 * Rasterises the draw lists of the visible canvases on the CPU. Paint walks canvases, batches and
 * quads in list order, so later quads blend over earlier ones; PaintQuad splits each quad into two
 * triangles, and PaintTriangle tests pixel centres and blends. Positions are used directly as
 * texture pixels, with no scaling or flip.
 */
using Engine.Core.Mathematics;

namespace Engine.UI.Tests;

/// <summary>
/// Paints draw lists into a texture the way the backend would (axis-aligned quads, nearest texel, alpha blend),
/// so tests can look at pixels: whether a glyph, a box or a placeholder was drawn where expected.
/// </summary>
internal static class SoftwareCanvas
{
    public static UITexture Paint(UIContext context, int width, int height)
    {
        var target = new UITexture(width, height);
        foreach (var canvas in context.VisibleCanvases)
        {
            var list = canvas.DrawList;
            foreach (var batch in list.Batches)
                for (var i = batch.Start; i < batch.Start + batch.Count; i++) PaintQuad(target, list.Quads[i], batch);
        }
        return target;
    }

    // Two triangles (v0 v1 v2, v0 v2 v3), texture coordinates interpolated across each.
    private static void PaintQuad(UITexture target, in UIQuad q, in UIBatch batch)
    {
        PaintTriangle(target, q, batch, q.v0, q.v1, q.v2);
        PaintTriangle(target, q, batch, q.v0, q.v2, q.v3);
    }

    private static void PaintTriangle(UITexture target, in UIQuad q, in UIBatch batch, UIVertex a, UIVertex b, UIVertex c)
    {
        float area = Cross(b.position - a.position, c.position - a.position);
        // Skips triangles with almost no area, since the weights below divide by it.
        if (MathF.Abs(area) < 1e-6f) return;
        var min = math.min(a.position, math.min(b.position, c.position));
        var max = math.max(a.position, math.max(b.position, c.position));
        if (batch.Clipped)
        {
            // Clipping only narrows the range of pixels visited, so it works in whole pixels.
            min = math.max(min, batch.Clip.min);
            max = math.min(max, batch.Clip.max);
        }
        for (var y = (int)MathF.Floor(min.y); y < (int)MathF.Ceiling(max.y); y++)
            for (var x = (int)MathF.Floor(min.x); x < (int)MathF.Ceiling(max.x); x++)
            {
                // The cast turns a negative coordinate into a huge number, so one comparison
                // checks both ends.
                if ((uint)x >= (uint)target.Width || (uint)y >= (uint)target.Height) continue;
                var p = new float2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area cancels the winding, so the weights are positive
                // inside a triangle of either orientation.
                float wa = Cross(b.position - p, c.position - p) / area;
                float wb = Cross(c.position - p, a.position - p) / area;
                float wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                var uv = a.uv * wa + b.uv * wb + c.uv * wc;
                // A quad without a texture counts as white, so its own colour shows unchanged.
                var texel = q.texture is { } tex ? tex.GetPixel((int)(uv.x * tex.Width), (int)(uv.y * tex.Height)) : Color32.White;
                float alpha = texel.a / 255f * (q.color.a / 255f);
                var dst = target.GetPixel(x, y);
                // Tints the texel, then moves the old value towards it by alpha: d 0, s 255, col
                // 128 and alpha 0.5 give 64.
                byte Mix(byte d, byte s, byte col) => (byte)Math.Clamp(d + (s * col / 255f - d) * alpha, 0, 255);
                target.SetPixel(x, y, new Color32(Mix(dst.r, texel.r, q.color.r), Mix(dst.g, texel.g, q.color.g), Mix(dst.b, texel.b, q.color.b), (byte)Math.Max(dst.a, (int)(alpha * 255))));
            }
    }

    private static float Cross(float2 u, float2 v) => u.x * v.y - u.y * v.x;
}
