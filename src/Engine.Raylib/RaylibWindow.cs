using System.Numerics;
using Engine.Core.Mathematics;
using Engine.Raylib.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: opening and closing, frame pacing, full screen, the begin/end of drawing and text over
/// the picture. One per process; every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private int _targetFrameRate = -1;
    private bool _open;
    private (int width, int height) _windowedSize;

    public RaylibWindow(int width, int height, string title)
    {
        RaylibLog.Route();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is a display available? use --headless without one)");
        // Escape belongs to the game's menus, not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        _windowedSize = (width, height);
        _open = true;
    }

    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Pixels drawn across (the framebuffer's, which differs from the window's on high-density screens).</summary>
    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    /// <summary>Seconds the last frame took, as paced by the window.</summary>
    public float FrameSeconds => RL.GetFrameTime();

    public int MeasuredFramesPerSecond => RL.GetFPS();

    /// <summary>Paces frames to this rate; 0 or less runs unpaced. Cheap to call every frame.</summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        if (framesPerSecond == _targetFrameRate) return;
        _targetFrameRate = framesPerSecond;
        RL.SetTargetFPS(Math.Max(0, framesPerSecond));
    }

    /// <summary>Covering the whole monitor, without borders, at the monitor's resolution; off returns to the last window size.</summary>
    public bool FullScreen
    {
        get => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == FullScreen) return;
            if (value) _windowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
            RL.ToggleBorderlessWindowed();
            if (!value) RL.SetWindowSize(_windowedSize.width, _windowedSize.height);
        }
    }

    /// <summary>Starts the frame's drawing; the scene renderer clears and fills it.</summary>
    public void BeginDrawing() => RL.BeginDrawing();

    /// <summary>Presents the frame; the window library reads the devices' events for the next frame here.</summary>
    public void EndDrawing()
    {
        RL.EndDrawing();
        DrawnFrames++;
    }

    /// <summary>Frames presented so far: input readers tell a new window frame from another read within the same one.</summary>
    internal static long DrawnFrames { get; private set; }

    /// <summary>Text in the window's default font, from the top left corner in pixels.</summary>
    /// <summary>
    /// Writes what has been drawn of this frame so far (the world, overlays and interface, as the player sees them)
    /// as an RGB PNG; call it between <see cref="BeginDrawing"/> and <see cref="EndDrawing"/>, after the last draw.
    /// </summary>
    public bool SaveFrameToPng(string path)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return PngFile.TryWrite(image, path, "screenshot");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void DrawText(string text, int x, int y, int size, float4 color) => RL.DrawText(text, x, y, size, DebugRenderer.ToColor(color));

    public static Vector2 MousePosition => RL.GetMousePosition();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseWindow();
    }
}
