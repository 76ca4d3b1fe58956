using System.Numerics;
using Engine.Core.Logging;
using Engine.Core.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: opening and closing, frame pacing, the begin/end of drawing and screenshots.
/// One per process; every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private int _targetFrameRate = -1;
    private bool _open;

    public RaylibWindow(int width, int height, string title)
    {
        RaylibLog.Route();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is a display available? use --headless without one)");
        // Escape belongs to the game's menus, not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        _open = true;
    }

    public bool CloseRequested => RL.WindowShouldClose();

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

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

    public void BeginDrawing(Color clear)
    {
        RL.BeginDrawing();
        RL.ClearBackground(clear);
    }

    /// <summary>Presents the frame; the window library reads the devices' events for the next frame here.</summary>
    public void EndDrawing()
    {
        RL.EndDrawing();
        DrawnFrames++;
    }

    /// <summary>Frames presented so far: input readers tell a new window frame from another read within the same one.</summary>
    internal static long DrawnFrames { get; private set; }

    /// <summary>
    /// Writes what has been drawn so far this frame as a PNG, whole or not at all (a full disk keeps an earlier file
    /// and leaves no partial one). Call between <see cref="BeginDrawing"/> and <see cref="EndDrawing"/>.
    /// </summary>
    public unsafe bool SaveScreenshot(string path)
    {
        // Flush the batched draw calls so the back buffer holds the whole frame before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                Log.Error($"screenshot {path}: the frame could not be encoded");
                return false;
            }
            try
            {
                var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
                return AtomicFile.TryWrite(path, "screenshot", stream => stream.Write(bytes));
            }
            finally
            {
                RL.MemFree(png);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public static Vector2 MousePosition => RL.GetMousePosition();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseWindow();
    }
}
