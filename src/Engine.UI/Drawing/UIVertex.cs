using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>A corner of a drawn quad: position (local space while a graphic builds it, screen pixels y up in a draw list) and texture coordinate (0,0 bottom-left).</summary>
public struct UIVertex
{
    public float2 position;
    public float2 uv;

    public UIVertex(float2 position, float2 uv)
    {
        this.position = position;
        this.uv = uv;
    }
}

/// <summary>
/// Four corners in order bottom-left, top-left, top-right, bottom-right (any convex quad; a triangle repeats a
/// corner), one colour and one texture (null: untextured, drawn in the colour).
/// </summary>
public struct UIQuad
{
    public UIVertex v0;
    public UIVertex v1;
    public UIVertex v2;
    public UIVertex v3;
    public Color32 color;
    public UITexture? texture;

    /// <summary>An axis-aligned quad over <paramref name="r"/> showing <paramref name="uv"/> of the texture.</summary>
    public static UIQuad FromRect(in Rect r, in Rect uv, Color32 color, UITexture? texture) => new()
    {
        v0 = new UIVertex(new float2(r.xMin, r.yMin), new float2(uv.xMin, uv.yMin)),
        v1 = new UIVertex(new float2(r.xMin, r.yMax), new float2(uv.xMin, uv.yMax)),
        v2 = new UIVertex(new float2(r.xMax, r.yMax), new float2(uv.xMax, uv.yMax)),
        v3 = new UIVertex(new float2(r.xMax, r.yMin), new float2(uv.xMax, uv.yMin)),
        color = color,
        texture = texture,
    };
}
