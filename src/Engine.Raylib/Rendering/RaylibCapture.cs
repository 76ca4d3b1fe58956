using Engine.Core.Logging;
using Engine.Entities;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Offscreen captures: the main camera's view of the default world drawn into a target of the asked size, read
/// back and written as an RGB PNG (the window's own picture is left alone). Needs the window open.
/// </summary>
public sealed class RaylibCapture(SceneRenderer renderer) : ICaptureBackend
{
    public bool CaptureToPng(string fullPath, int width, int height)
    {
        var camera = Camera.Main ?? new Camera();
        var target = RL.LoadRenderTexture(width, height);
        if (!RL.IsRenderTextureValid(target))
        {
            Log.Error($"capture {fullPath}: no {width}×{height} target could be made; nothing written");
            return false;
        }
        var (w, h) = (camera.PixelWidth, camera.PixelHeight);
        try
        {
            camera.PixelWidth = width;
            camera.PixelHeight = height;
            RL.BeginTextureMode(target);
            renderer.Render(World.Default is { IsCreated: true } world ? world.EntityManager : null, camera, width, height, target.Id);
            RL.EndTextureMode();
        }
        finally
        {
            (camera.PixelWidth, camera.PixelHeight) = (w, h);
        }
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.UnloadRenderTexture(target);
        try
        {
            // Targets are stored bottom row first; blended rings leave alpha below 1, which a picture must not keep.
            RL.ImageFlipVertical(ref image);
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return PngFile.TryWrite(image, fullPath, "capture");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
