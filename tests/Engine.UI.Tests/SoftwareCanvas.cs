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

    private static void PaintQuad(UITexture target, in UIQuad q, in UIBatch batch)
    {
        var min = math.min(math.min(q.v0.position, q.v1.position), math.min(q.v2.position, q.v3.position));
        var max = math.max(math.max(q.v0.position, q.v1.position), math.max(q.v2.position, q.v3.position));
        if (batch.Clipped)
        {
            min = math.max(min, batch.Clip.min);
            max = math.min(max, batch.Clip.max);
        }
        var size = math.max(q.v2.position - q.v0.position, new float2(1e-6f));
        for (var y = (int)MathF.Floor(min.y); y < (int)MathF.Ceiling(max.y); y++)
            for (var x = (int)MathF.Floor(min.x); x < (int)MathF.Ceiling(max.x); x++)
            {
                if ((uint)x >= (uint)target.Width || (uint)y >= (uint)target.Height) continue;
                var t = (new float2(x + 0.5f, y + 0.5f) - q.v0.position) / size;
                if (t.x < 0 || t.y < 0 || t.x > 1 || t.y > 1) continue;
                var uv = q.v0.uv + (q.v2.uv - q.v0.uv) * t;
                var texel = q.texture is { } tex ? tex.GetPixel((int)(uv.x * tex.Width), (int)(uv.y * tex.Height)) : Color32.White;
                float a = texel.a / 255f * (q.color.a / 255f);
                var dst = target.GetPixel(x, y);
                byte Mix(byte d, byte s, byte c) => (byte)Math.Clamp(d + (s * c / 255f - d) * a, 0, 255);
                target.SetPixel(x, y, new Color32(Mix(dst.r, texel.r, q.color.r), Mix(dst.g, texel.g, q.color.g), Mix(dst.b, texel.b, q.color.b), (byte)Math.Max(dst.a, (int)(a * 255))));
            }
    }
}
