using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.UI;

/// <summary>
/// Draws the interface's draw lists over the frame in screen space: each batch as textured quads through rlgl,
/// cut by its clip rectangle with the scissor. Call between the world's drawing and the end of the frame.
/// </summary>
public sealed class RaylibUIRenderer : IDisposable
{
    private const int QuadsPerChunk = 1024;
    private readonly RaylibUITextures _textures = new();

    public void Draw(UIContext context, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var canvases = context.VisibleCanvases;
        for (var c = 0; c < canvases.Count; c++) DrawList(canvases[c].DrawList, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        _textures.EndFrame();
    }

    private void DrawList(UIDrawList list, int h)
    {
        var quads = list.Quads;
        foreach (var batch in list.Batches)
        {
            if (batch.Clipped)
            {
                var r = batch.Clip;
                RL.BeginScissorMode((int)MathF.Floor(r.xMin), (int)MathF.Floor(h - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
            }
            uint texture = batch.Texture is { } t ? _textures.Get(t) : Rlgl.GetTextureIdDefault();
            for (var start = batch.Start; start < batch.Start + batch.Count; start += QuadsPerChunk)
            {
                int end = Math.Min(batch.Start + batch.Count, start + QuadsPerChunk);
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                for (var i = start; i < end; i++)
                {
                    ref readonly var q = ref quads[i];
                    Rlgl.Color4ub(q.color.r, q.color.g, q.color.b, q.color.a);
                    // rlgl's winding on a y-down screen: top-left, bottom-left, bottom-right, top-right.
                    Vertex(q.v1, h);
                    Vertex(q.v0, h);
                    Vertex(q.v3, h);
                    Vertex(q.v2, h);
                }
                Rlgl.End();
            }
            if (batch.Clipped)
            {
                Rlgl.DrawRenderBatchActive();
                RL.EndScissorMode();
            }
        }
    }

    private static void Vertex(in UIVertex v, int h)
    {
        Rlgl.TexCoord2f(v.uv.x, v.uv.y);
        Rlgl.Vertex2f(v.position.x, h - v.position.y);
    }

    public void Dispose() => _textures.Dispose();
}
