using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The sun's depth map: a depth texture the casters are drawn into from an orthographic camera looking along
/// the light, centred where the main camera looks and as wide as the quality level's shadow distance.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private uint _framebuffer;
    private uint _texture;
    /// <summary>How far up the light the shadow camera stands from the point it centres on: casters up to this high are caught.</summary>
    private const float LightReach = 150f;

    private readonly Camera _light = new() { Name = "sun shadow", Orthographic = true };

    public int Size { get; private set; }
    public uint Texture => _texture;
    public float4x4 ViewProjection { get; private set; } = float4x4.identity;

    /// <summary>Makes the map <paramref name="size"/> texels square; false (shadows off, reported once) when the GPU refuses it.</summary>
    public bool Ensure(int size)
    {
        if (size == Size && _framebuffer != 0) return true;
        if (size == Size) return false;
        Release();
        Size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_framebuffer);
        _texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(_texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(_texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (complete) return true;
        Log.Warning($"shadow map of {size}×{size} could not be made on this GPU; drawing without shadows");
        Release();
        return false;
    }

    /// <summary>
    /// Places the light's camera over what <paramref name="view"/> looks at, at most <paramref name="distance"/>
    /// across, and returns it. A close view gets a smaller square, so its shadows keep their detail.
    /// </summary>
    public Camera Fit(Camera view, float3 lightDirection, float distance)
    {
        var forward = view.Forward;
        var focus = view.Position + forward * (distance * 0.5f);
        // Looking down at the ground: centre on the point the view's middle meets it, when that is not too far.
        if (forward.y < -0.05f)
        {
            var along = -view.Position.y / forward.y;
            if (along > 0f && along < distance * 1.5f)
            {
                focus = view.Position + forward * along;
                distance = Math.Clamp(along * 2.5f, 24f, distance);
            }
        }
        var up = math.abs(lightDirection.y) > 0.99f ? new float3(0, 0, 1) : math.up();
        var rotation = quaternion.LookRotation(lightDirection, up);
        // Snap the centre to whole texels across the light so shadow edges hold still while the view moves.
        var texel = distance / Math.Max(1, Size);
        var right = math.rotate(rotation, new float3(1, 0, 0));
        var top = math.rotate(rotation, new float3(0, 1, 0));
        var x = math.dot(focus, right);
        var y = math.dot(focus, top);
        focus += right * (MathF.Round(x / texel) * texel - x) + top * (MathF.Round(y / texel) * texel - y);

        _light.Rotation = rotation;
        _light.Position = focus - lightDirection * LightReach;
        _light.PixelWidth = _light.PixelHeight = Math.Max(1, Size);
        _light.Lens = new Lens { Orthographic = true, OrthographicSize = distance * 0.5f, NearClipPlane = 1f, FarClipPlane = LightReach * 2f };
        ViewProjection = _light.ViewProjectionMatrix;
        return _light;
    }

    /// <summary>Binds the map as the target, cleared.</summary>
    public void Begin()
    {
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    private void Release()
    {
        // Unloading the framebuffer deletes the depth texture attached to it as well.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        else if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = _framebuffer = 0;
    }

    public void Dispose() => Release();
}
