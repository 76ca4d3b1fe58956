using Engine.Core.Mathematics;

namespace Engine.UI;

// Filled images: a bar cut along one axis, or a pie swept from an edge's centre direction around the middle.
public sealed partial class Image
{
    private void AddFilled(List<UIQuad> quads, in Rect r, in Rect uv, UITexture? texture)
    {
        if (_fillAmount <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                AddBar(quads, r, uv, texture);
                break;
            default:
                if (_fillAmount >= 1f) quads.Add(UIQuad.FromRect(r, uv, Color32.White, texture));
                else AddPie(quads, r, uv, texture);
                break;
        }
    }

    private void AddBar(List<UIQuad> quads, in Rect r, in Rect uv, UITexture? texture)
    {
        int axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
        bool fromEnd = _fillOrigin == 1;
        var min = r.min;
        var max = r.max;
        var uvMin = uv.min;
        var uvMax = uv.max;
        float cut = r.size[axis] * _fillAmount, uvCut = uv.size[axis] * _fillAmount;
        if (fromEnd)
        {
            min[axis] = max[axis] - cut;
            uvMin[axis] = uvMax[axis] - uvCut;
        }
        else
        {
            max[axis] = min[axis] + cut;
            uvMax[axis] = uvMin[axis] + uvCut;
        }
        quads.Add(UIQuad.FromRect(Rect.MinMax(min, max), Rect.MinMax(uvMin, uvMax), Color32.White, texture));
    }

    // A fan of triangles (each a quad with a repeated corner) from the centre, following the rectangle's edge
    // from the start direction through the swept angle, so the cut line always runs from the centre.
    private void AddPie(List<UIQuad> quads, in Rect r, in Rect uv, UITexture? texture)
    {
        float start = _fillOrigin switch { 1 => 0f, 2 => MathF.PI * 0.5f, 3 => MathF.PI, _ => MathF.PI * 1.5f };
        float sweep = _fillAmount * MathF.PI * 2f * (_fillClockwise ? -1f : 1f);
        var centre = r.center;
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        // The rectangle's corners lie at these directions from the centre; the fan needs a vertex at each one crossed.
        float a0 = MathF.Atan2(r.height, r.width);
        ReadOnlySpan<float> corners = [a0, MathF.PI - a0, MathF.PI + a0, 2f * MathF.PI - a0];
        foreach (var c in corners)
        {
            float rel = _fillClockwise ? Wrap(start - c) : Wrap(c - start);
            if (rel > 0f && rel < MathF.Abs(sweep)) cuts[n++] = rel;
        }
        cuts[..n].Sort();
        cuts[n++] = MathF.Abs(sweep);
        var sign = _fillClockwise ? -1f : 1f;
        for (var i = 0; i + 1 < n; i++)
        {
            var a = EdgePoint(r, centre, start + sign * cuts[i]);
            var b = EdgePoint(r, centre, start + sign * cuts[i + 1]);
            var vc = new UIVertex(centre, UvAt(r, uv, centre));
            var va = new UIVertex(a, UvAt(r, uv, a));
            var vb = new UIVertex(b, UvAt(r, uv, b));
            quads.Add(new UIQuad { v0 = vc, v1 = va, v2 = vb, v3 = vb, color = Color32.White, texture = texture });
        }
    }

    private static float Wrap(float a)
    {
        a %= 2f * MathF.PI;
        return a < 0f ? a + 2f * MathF.PI : a;
    }

    // Where a ray from the centre at angle a leaves the rectangle.
    private static float2 EdgePoint(in Rect r, float2 c, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        float tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new float2(c.x + dx * t, c.y + dy * t);
    }

    private static float2 UvAt(in Rect r, in Rect uv, float2 p)
    {
        float u = r.width > 0 ? (p.x - r.x) / r.width : 0f, v = r.height > 0 ? (p.y - r.y) / r.height : 0f;
        return new float2(uv.x + u * uv.width, uv.y + v * uv.height);
    }
}
