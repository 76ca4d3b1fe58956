using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the render model from a camera: the sun's shadow map, the sky, then every batch of the draw list with
/// one instanced draw each (opaque shaders first, then the blended rings and decals), the effects, and the
/// post-processing of the volumes when they change anything. Main thread, between the
/// window's begin and end of drawing (or inside an offscreen target). Allocates only when the scene meets a new
/// mesh, material or largest batch.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly ShaderSet _shaders = new();
    private readonly DrawListBuilder _builder = new();
    private readonly DrawList _list = new();
    private readonly ShadowMap _shadow = new();
    private readonly PoseTextures _poses = new();
    private PostProcessRenderer? _post;
    private readonly Dictionary<int, GpuMesh> _meshes = [];
    private readonly Dictionary<DrawBatch, GpuBatch> _batches = [];
    private readonly uint _emptyArray = Rlgl.LoadVertexArray();
    private readonly bool[] _framePrepared = new bool[Enum.GetValues<ShaderKind>().Length];

    public RenderStats Stats { get; private set; }

    /// <summary>The draw list of the last frame (what was seen, batch by batch).</summary>
    public DrawList LastList => _list;

    /// <summary>
    /// Draws what <paramref name="camera"/> sees of <paramref name="world"/> (just the sky without a world) into the
    /// bound target of <paramref name="width"/> × <paramref name="height"/> pixels (<paramref name="framebuffer"/> 0
    /// is the window).
    /// </summary>
    public void Render(EntityManager? world, Camera camera, int width, int height, uint framebuffer = 0)
    {
        // Through the post-processing pass only while the volumes change the picture.
        var post = PostProcessStack.Evaluate();
        var scene = post.IsNeutral ? 0 : (_post ??= new PostProcessRenderer()).Prepare(width, height);
        RenderScene(world, camera, width, height, scene != 0 ? scene : framebuffer);
        if (scene != 0) _post!.Compose(post, framebuffer, width, height, _emptyArray);
    }

    private void RenderScene(EntityManager? world, Camera camera, int width, int height, uint framebuffer)
    {
        // Whatever raylib has batched so far must reach the GPU before the state changes under it.
        Rlgl.DrawRenderBatchActive();
        if (world is not null) _builder.Build(world, camera, _list);
        BuildEffects(camera);
        var batches = FrameBatches(world is not null, camera);
        var casters = false;
        foreach (var batch in batches)
        {
            Gpu(batch).Upload();
            casters |= batch.Material.CastsShadows;
        }
        Array.Clear(_framePrepared);

        var shadows = ShadowPass(batches, casters, camera);
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        var fog = RenderEnvironment.FogColor;
        Rlgl.ClearColor(ToByte(fog.x), ToByte(fog.y), ToByte(fog.z), 255);
        Rlgl.ClearScreenBuffers();

        var vp = camera.ViewProjectionMatrix;
        DrawSky(camera, vp);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadow.Texture);
            Rlgl.ActiveTextureSlot(0);
        }
        var drawCalls = 0;
        foreach (var batch in batches)
            if (!IsBlended(batch.Material.Kind)) drawCalls += DrawBatch(batch, camera, vp, shadows);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var batch in batches)
            if (IsBlended(batch.Material.Kind)) drawCalls += DrawBatch(batch, camera, vp, shadows);
        drawCalls += DrawEffects(camera, vp, shadows);
        if (world is not null) FreeDropped(_list);
        FreeDropped(_objectList);
        RestoreState(shadows);
        Stats = new RenderStats(drawCalls, world is null ? 0 : _list.InstanceCount, world is null ? 0 : _list.CulledCount, shadows);
    }

    private static bool IsBlended(ShaderKind kind) => kind is ShaderKind.Circle or ShaderKind.Decal;

    private bool ShadowPass(ReadOnlySpan<DrawBatch> batches, bool casters, Camera camera)
    {
        var quality = QualitySettings.Current;
        var sun = RenderEnvironment.Sun;
        if (!casters || !quality.Shadows || !sun.Shadows || !_shaders.Depth.IsValid || !_shadow.Ensure(quality.ShadowMapSize)) return false;
        var light = _shadow.Fit(camera, sun.Direction, quality.ShadowDistance);
        _shadow.Begin();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Drawing the back faces into the map keeps lit faces from shadowing themselves.
        Rlgl.SetCullFace(0);
        foreach (var depth in (ReadOnlySpan<ShaderProgram>)[_shaders.Depth, _shaders.AnimatedDepth])
        {
            if (!depth.IsValid) continue;
            var animated = depth == _shaders.AnimatedDepth;
            depth.Use();
            depth.Set("uViewProj", light.ViewProjectionMatrix);
            depth.Set("uTime", (float)Clock.Main.Time);
            foreach (var batch in batches)
                if (batch.Material.CastsShadows && (batch.Material.Kind == ShaderKind.AnimatedSkin) == animated
                    && (!animated || _poses.Bind(batch, depth)))
                    Gpu(batch).Draw();
        }
        Rlgl.SetCullFace(1);
        return true;
    }

    private int DrawBatch(DrawBatch batch, Camera camera, in float4x4 vp, bool shadows)
    {
        if (_shaders.Of(batch.Material.Kind) is not { } program) return 0;
        program.Use();
        if (!_framePrepared[(int)batch.Material.Kind])
        {
            _framePrepared[(int)batch.Material.Kind] = true;
            SetFrameUniforms(program, camera, vp, shadows);
        }
        SetMaterialUniforms(program, batch.Material);
        if (batch.Material.Kind == ShaderKind.AnimatedSkin) _poses.Bind(batch, program);
        Gpu(batch).Draw();
        return 1;
    }

    private void DrawSky(Camera camera, in float4x4 vp)
    {
        if (_shaders.Of(ShaderKind.Sky) is not { } sky) return;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        sky.Use();
        sky.Set("uInverseViewProj", math.inverse(vp));
        SetEnvironmentUniforms(sky, camera);
        SetMaterialUniforms(sky, RenderEnvironment.Skybox);
        Rlgl.EnableVertexArray(_emptyArray);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
    }

    private static void RestoreState(bool shadows)
    {
        PoseTextures.Unbind();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private GpuBatch Gpu(DrawBatch batch)
    {
        if (_batches.TryGetValue(batch, out var gpu)) return gpu;
        if (!_meshes.TryGetValue(batch.Mesh.Id, out var mesh)) _meshes.Add(batch.Mesh.Id, mesh = new GpuMesh(batch.Mesh));
        gpu = new GpuBatch(batch, mesh);
        _batches.Add(batch, gpu);
        return gpu;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        foreach (var batch in _batches.Values) batch.Dispose();
        foreach (var mesh in _meshes.Values) mesh.Dispose();
        Rlgl.UnloadVertexArray(_emptyArray);
        _shadow.Dispose();
        _poses.Dispose();
        DisposeEffects();
        _post?.Dispose();
        _shaders.Dispose();
    }
}
