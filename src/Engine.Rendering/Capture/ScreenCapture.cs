using Engine.Core.Logging;

namespace Engine.Rendering;

/// <summary>A renderer that can draw the scene into an image of any size; the window's backend is one.</summary>
public interface ICaptureBackend
{
    /// <summary>Draws the main camera's view at <paramref name="width"/> × <paramref name="height"/> and writes it as a PNG; false (reported) on failure.</summary>
    bool CaptureToPng(string fullPath, int width, int height);
}

/// <summary>Offscreen captures of the main camera's view into PNG files, through the backend that draws (none when headless).</summary>
public static class ScreenCapture
{
    /// <summary>Largest width or height asked of a capture: beyond it the GPU may refuse the target or run out of memory.</summary>
    public const int MaxSize = 8192;

    /// <summary>The backend that draws; null in a run without a window.</summary>
    public static ICaptureBackend? Backend { get; set; }

    /// <summary>Writes the view at the asked size to <paramref name="path"/>; false (reported) without a backend or with a bad size or path.</summary>
    public static bool CaptureToPng(string path, int width, int height)
    {
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize)
        {
            Log.Error($"capture {path}: size {width}×{height} is not from 1 to {MaxSize}; nothing written");
            return false;
        }
        if (Backend is not { } backend)
        {
            Log.Warning($"capture {path}: nothing draws in this run (no window); nothing written");
            return false;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Exception($"capture {path}: the folder could not be made", e);
            return false;
        }
        return backend.CaptureToPng(full, width, height);
    }
}
