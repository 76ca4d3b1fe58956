using Engine.Core.Mathematics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

// The skinned renderers of scene objects beside the world's batches, and the effects of the default effect world: ground decals with the other blended shapes, then covering particles
// and ribbons, then added light, all depth-tested against the scene without writing depth.
public sealed partial class SceneRenderer
{
    private readonly ObjectDrawListBuilder _objectBuilder = new();
    private readonly DrawList _objectList = new();
    private readonly List<DrawBatch> _frameBatches = [];
    private readonly EffectDrawListBuilder _effectBuilder = new();
    private readonly EffectDrawList _effectList = new();
    private EffectGpu? _effectGpu;
    private SpriteAtlas? _sprites;

    /// <summary>The effect draw list of the last frame.</summary>
    public EffectDrawList LastEffects => _effectList;

    /// <summary>This frame's batches: the world's renderers (when there is a world), then the skinned renderers of scene objects.</summary>
    private ReadOnlySpan<DrawBatch> FrameBatches(bool world, Camera camera)
    {
        _objectBuilder.Build(camera, _objectList);
        _frameBatches.Clear();
        if (world)
            foreach (var batch in _list.Batches) _frameBatches.Add(batch);
        foreach (var batch in _objectList.Batches) _frameBatches.Add(batch);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frameBatches);
    }

    private void BuildEffects(Camera camera)
    {
        _effectBuilder.Build(EffectWorld.Default, camera, _effectList);
        foreach (var batch in _effectList.Decals.Batches) Gpu(batch).Upload();
    }

    /// <summary>Draws the decals, particles and ribbons; returns the draws made. Expects blending on and depth writes off.</summary>
    private int DrawEffects(Camera camera, in float4x4 vp, bool shadows)
    {
        var draws = 0;
        foreach (var batch in _effectList.Decals.Batches) draws += DrawBatch(batch, camera, vp, shadows);
        FreeDropped(_effectList.Decals);
        _effectGpu ??= new EffectGpu();
        _sprites ??= new SpriteAtlas();
        Rlgl.DisableBackfaceCulling();
        foreach (var blend in (ReadOnlySpan<ParticleBlend>)[ParticleBlend.Alpha, ParticleBlend.Additive])
        {
            Rlgl.SetBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            if (_effectList.RibbonVertexCount(blend) > 0 && _shaders.Ribbons.IsValid)
            {
                Use(_shaders.Ribbons, camera, vp, blend);
                _effectGpu.DrawRibbons(blend, _effectList.Ribbons(blend), _effectList.RibbonVertexCount(blend));
                draws++;
            }
            if (_effectList.ParticleCount(blend) > 0 && _shaders.Particles.IsValid)
            {
                var program = _shaders.Particles;
                Use(program, camera, vp, blend);
                program.Set("uCameraRight", camera.Right);
                program.Set("uCameraUp", camera.Up);
                program.Set("uSpriteCount", (float)SpriteAtlas.Count);
                program.Set("uSprites", 0);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(_sprites.Texture);
                _effectGpu.DrawParticles(blend, _effectList.Particles(blend), _effectList.ParticleCount(blend));
                Rlgl.DisableTexture();
                draws++;
            }
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        return draws;
    }

    private static void Use(ShaderProgram program, Camera camera, in float4x4 vp, ParticleBlend blend)
    {
        program.Use();
        program.Set("uViewProj", vp);
        program.Set("uAdditive", blend == ParticleBlend.Additive ? 1 : 0);
        SetEnvironmentUniforms(program, camera);
    }

    /// <summary>Lets go of the GPU side of batches a list dropped (their material was destroyed).</summary>
    private void FreeDropped(DrawList list)
    {
        if (list.DroppedBatches.Count == 0) return;
        foreach (var batch in list.DroppedBatches)
            if (_batches.Remove(batch, out var gpu)) gpu.Dispose();
        list.ForgetDropped();
    }

    private void DisposeEffects()
    {
        _effectGpu?.Dispose();
        _sprites?.Dispose();
    }
}
