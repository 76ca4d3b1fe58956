using Engine.Core.Logging;

namespace Engine.UI;

public enum UITextureFormat
{
    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    Rgba32 = 0,

    /// <summary>One byte a pixel: coverage, drawn as white with that alpha (glyphs) or read as data.</summary>
    Alpha8 = 1,
}

/// <summary>
/// A readable texture kept in memory (rows bottom to top). Changes to <see cref="Pixels"/> take effect when
/// <see cref="Apply"/> is called: the backend re-uploads the changed region on its next draw. Created by code
/// (the glyph atlas, runtime textures the game fills) or decoded from content.
/// </summary>
public sealed class UITexture
{
    private static int _nextId;
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    public UITexture(int width, int height, UITextureFormat format = UITextureFormat.Rgba32, string name = "")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            Log.Error($"texture \"{name}\" of {width}×{height} pixels is outside 1..8192; a 1×1 texture stands in");
            width = height = 1;
        }
        Width = width;
        Height = height;
        Format = format;
        Name = name;
        Pixels = new byte[width * height * BytesPerPixel];
        Id = Interlocked.Increment(ref _nextId);
        MarkAllDirty();
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public UITextureFormat Format { get; }
    public int BytesPerPixel => Format == UITextureFormat.Rgba32 ? 4 : 1;

    /// <summary>Pixel data, <see cref="Width"/>·<see cref="BytesPerPixel"/> bytes a row, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Incremented by <see cref="Apply"/>; a backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>True while a region changed since the backend last took it.</summary>
    public bool HasDirtyRegion => _dirtyX1 > _dirtyX0 && _dirtyY1 > _dirtyY0;

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * BytesPerPixel;
        if (Format == UITextureFormat.Alpha8)
        {
            Pixels[i] = c.a;
            return;
        }
        Pixels[i] = c.r;
        Pixels[i + 1] = c.g;
        Pixels[i + 2] = c.b;
        Pixels[i + 3] = c.a;
    }

    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * BytesPerPixel;
        return Format == UITextureFormat.Alpha8
            ? new Color32(255, 255, 255, Pixels[i])
            : new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Publishes every change made to <see cref="Pixels"/> since the last call.</summary>
    public void Apply()
    {
        MarkAllDirty();
        Version++;
    }

    /// <summary>Publishes a change to one region only (the glyph atlas adds glyphs this way).</summary>
    internal void ApplyRegion(int x, int y, int width, int height)
    {
        if (HasDirtyRegion)
        {
            _dirtyX0 = Math.Min(_dirtyX0, x);
            _dirtyY0 = Math.Min(_dirtyY0, y);
            _dirtyX1 = Math.Max(_dirtyX1, x + width);
            _dirtyY1 = Math.Max(_dirtyY1, y + height);
        }
        else
        {
            (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x, y, x + width, y + height);
        }
        Version++;
    }

    /// <summary>The region changed since the last call (x, y, width, height), then forgets it; the backend calls this when it uploads.</summary>
    public (int X, int Y, int Width, int Height) TakeDirtyRegion()
    {
        var r = (_dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0, _dirtyY1 - _dirtyY0);
        _dirtyX0 = _dirtyY0 = _dirtyX1 = _dirtyY1 = 0;
        return r;
    }

    private void MarkAllDirty() => (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (0, 0, Width, Height);
}
