/*
 * Prepare hands out a framebuffer for the caller to draw the scene into, and Compose then reads
 * that scene, runs the bloom passes and writes the graded picture to the final target. The two
 * share the four render targets, so Compose needs a nonzero result from Prepare for the same view
 * first. Targets are kept between frames and remade only when the size changes. Each pass follows
 * one order: Pass binds target, program and source, the remaining uniforms are set, and Draw
 * issues the triangle.
 */
using Engine.Core.Logging;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The post-processing pass: the scene is drawn into a target of the view's size, its bright parts are cut out at
/// half size and blurred at a quarter, and one full-screen pass adds the glow, grades the colours and darkens the
/// corners into the real target. Used only while the volumes' blend changes something (the window keeps its
/// antialiased picture otherwise).
/// </summary>
internal sealed class PostProcessRenderer : IDisposable
{
    private readonly ShaderProgram _bright = ShaderProgram.Load("bloom bright pass", ["post.vs"], ["bright.fs"]);
    private readonly ShaderProgram _blur = ShaderProgram.Load("bloom blur", ["post.vs"], ["blur.fs"]);
    private readonly ShaderProgram _composite = ShaderProgram.Load("post composite", ["post.vs"], ["composite.fs"]);
    private RenderTexture2D _scene, _half, _quarterA, _quarterB;
    private int _width, _height;
    /// <summary>
    /// Nothing clears this once set, so after one failed allocation Prepare returns 0 for every
    /// later size and the warning is logged once.
    /// </summary>
    private bool _failed;

    public bool IsValid => _bright.IsValid && _blur.IsValid && _composite.IsValid && !_failed;

    /// <summary>The framebuffer the scene is to be drawn into for a view of this size; 0 (reported once) when it cannot be made.</summary>
    public uint Prepare(int width, int height)
    {
        if (!IsValid) return 0;
        // Release resets both the sizes and the ids, so this match only holds for a complete set
        // of targets.
        if (width == _width && height == _height && _scene.Id != 0) return _scene.Id;
        Release();
        _scene = RL.LoadRenderTexture(width, height);
        // Integer division gives 0 for tiny views (3 / 4 = 0), so each side is held at 1 texel or
        // more.
        _half = RL.LoadRenderTexture(Math.Max(1, width / 2), Math.Max(1, height / 2));
        _quarterA = RL.LoadRenderTexture(Math.Max(1, width / 4), Math.Max(1, height / 4));
        _quarterB = RL.LoadRenderTexture(Math.Max(1, width / 4), Math.Max(1, height / 4));
        if (!RL.IsRenderTextureValid(_scene) || !RL.IsRenderTextureValid(_half) || !RL.IsRenderTextureValid(_quarterA) || !RL.IsRenderTextureValid(_quarterB))
        {
            Log.Warning($"post-processing targets of {width}×{height} could not be made on this GPU; drawing without post-processing");
            _failed = true;
            // Some of the four may have been made before one failed; Release unloads those with an
            // id.
            Release();
            return 0;
        }
        foreach (var t in (ReadOnlySpan<RenderTexture2D>)[_scene, _half, _quarterA, _quarterB])
        {
            // Linear filtering lets the smaller passes average neighbouring texels, and clamping
            // stops blur taps past an edge from picking up the opposite side.
            Rlgl.TextureParameters(t.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(t.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(t.Texture.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(t.Texture.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        (_width, _height) = (width, height);
        return _scene.Id;
    }

    /// <summary>Draws the prepared scene with <paramref name="s"/> applied into <paramref name="framebuffer"/> (0 the window).</summary>
    public void Compose(in PostProcessSettings s, uint framebuffer, int width, int height, uint emptyArray)
    {
        Rlgl.DisableDepthTest();
        // The targets are not cleared between passes, so each draw must overwrite what the last
        // frame left instead of blending with it.
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(emptyArray);
        if (s.BloomIntensity > 0f)
        {
            Pass(_bright, _half, _scene.Texture.Id);
            // Set after Pass because a uniform goes to the program in use.
            _bright.Set("uThreshold", s.BloomThreshold);
            Draw();
            // Scatter 0 gives a step of 0.5 texel and scatter 1 gives 2 texels; the second pair of
            // blurs doubles that to 1 and 4.
            var spread = 0.5f + s.BloomScatter * 1.5f;
            Blur(_half.Texture.Id, _quarterA, 1f / _quarterA.Texture.Width * spread, 0f);
            Blur(_quarterA.Texture.Id, _quarterB, 0f, 1f / _quarterB.Texture.Height * spread);
            // The blur alternates between the two quarter targets because a pass cannot read the
            // texture it writes. The last one must end in _quarterB, which the composite samples.
            Blur(_quarterB.Texture.Id, _quarterA, 1f / _quarterA.Texture.Width * spread * 2f, 0f);
            Blur(_quarterA.Texture.Id, _quarterB, 0f, 1f / _quarterB.Texture.Height * spread * 2f);
        }
        // The bloom passes leave their own framebuffer and smaller viewport bound, so both are set
        // again here.
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        var c = _composite;
        c.Use();
        Bind(0, _scene.Texture.Id);
        Bind(1, _quarterB.Texture.Id);
        c.Set("uScene", 0);
        c.Set("uBloom", 1);
        c.Set("uBloomIntensity", s.BloomIntensity);
        c.Set("uExposure", s.PostExposure);
        c.Set("uContrast", s.Contrast);
        c.Set("uSaturation", s.Saturation);
        c.Set("uColorFilter", s.ColorFilter);
        c.Set("uVignette", s.VignetteIntensity);
        c.Set("uVignetteSmoothness", s.VignetteSmoothness);
        c.Set("uVignetteColor", s.VignetteColor);
        // Width over height, about 1.78 for 1920×1080; the Max keeps a zero height from dividing
        // by zero.
        c.Set("uAspect", width / (float)Math.Max(1, height));
        Draw();
        Bind(1, 0);
        Bind(0, 0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private void Blur(uint source, RenderTexture2D target, float x, float y)
    {
        Pass(_blur, target, source);
        _blur.Set("uStep", new Core.Mathematics.float2(x, y));
        Draw();
    }

    private static void Pass(ShaderProgram program, RenderTexture2D target, uint source)
    {
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, target.Texture.Width, target.Texture.Height);
        program.Use();
        Bind(0, source);
        program.Set("uSource", 0);
    }

    /// <summary>
    /// Leaves slot 0 active, so texture calls elsewhere that assume slot 0 keep working; texture 0
    /// unbinds the slot.
    /// </summary>
    private static void Bind(int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        if (texture == 0) Rlgl.DisableTexture();
        else Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Three vertices with no buffers behind them, so a vertex array must be bound first: Compose
    /// binds the empty one.
    /// </summary>
    private static void Draw() => Rlgl.DrawVertexArray(0, 3);

    /// <summary>
    /// Can be called repeatedly: ids of 0 are skipped, and zeroed fields make the next Prepare
    /// build new targets.
    /// </summary>
    private void Release()
    {
        foreach (var t in (ReadOnlySpan<RenderTexture2D>)[_scene, _half, _quarterA, _quarterB])
            if (t.Id != 0) RL.UnloadRenderTexture(t);
        _scene = _half = _quarterA = _quarterB = default;
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        _bright.Dispose();
        _blur.Dispose();
        _composite.Dispose();
    }
}
