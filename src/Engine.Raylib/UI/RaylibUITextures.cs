using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.UI;

/// <summary>
/// The GPU copies of the interface's textures: uploaded on first use, updated where they changed (glyph pages
/// grow a region at a time), and released once the texture they copy is gone.
/// </summary>
internal sealed unsafe class RaylibUITextures : IDisposable
{
    private readonly Dictionary<int, Entry> _entries = [];
    private readonly List<int> _dead = [];
    private byte[] _scratch = new byte[1024];
    private int _frame;

    private sealed class Entry(Texture2D texture, WeakReference<UITexture> source)
    {
        public Texture2D Texture = texture;
        public readonly WeakReference<UITexture> Source = source;
        public int Version = -1;
    }

    /// <summary>The GPU texture id of <paramref name="texture"/>, uploading what changed since the last call.</summary>
    public uint Get(UITexture texture)
    {
        if (!_entries.TryGetValue(texture.Id, out var e))
        {
            e = new Entry(Upload(texture), new WeakReference<UITexture>(texture));
            e.Version = texture.Version;
            texture.TakeDirtyRegion();
            _entries[texture.Id] = e;
        }
        else if (e.Version != texture.Version)
        {
            var (x, y, w, h) = texture.TakeDirtyRegion();
            if (w > 0 && h > 0) UpdateRegion(e.Texture, texture, x, y, w, h);
            e.Version = texture.Version;
        }
        return e.Texture.Id;
    }

    /// <summary>Every few seconds, frees the copies of textures that no longer exist.</summary>
    public void EndFrame()
    {
        if (++_frame % 300 != 0) return;
        _dead.Clear();
        foreach (var (id, e) in _entries)
            if (!e.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            RL.UnloadTexture(_entries[id].Texture);
            _entries.Remove(id);
        }
    }

    private Texture2D Upload(UITexture t)
    {
        var format = t.Format == UITextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedGrayAlpha;
        var data = Convert(t, 0, 0, t.Width, t.Height);
        fixed (byte* p = data)
        {
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private void UpdateRegion(Texture2D gpu, UITexture t, int x, int y, int w, int h)
    {
        var data = Convert(t, x, y, w, h);
        fixed (byte* p = data) RL.UpdateTextureRec(gpu, new Rectangle(x, y, w, h), p);
    }

    // Rows go up as they are stored; coverage pages become white with the coverage as alpha.
    private byte[] Convert(UITexture t, int x, int y, int w, int h)
    {
        int bpp = t.Format == UITextureFormat.Rgba32 ? 4 : 2;
        int size = w * h * bpp;
        if (_scratch.Length < size) _scratch = new byte[size];
        for (var row = 0; row < h; row++)
        {
            if (t.Format == UITextureFormat.Rgba32)
            {
                Array.Copy(t.Pixels, ((y + row) * t.Width + x) * 4, _scratch, row * w * 4, w * 4);
                continue;
            }
            int src = (y + row) * t.Width + x, dst = row * w * 2;
            for (var i = 0; i < w; i++)
            {
                _scratch[dst + 2 * i] = 255;
                _scratch[dst + 2 * i + 1] = t.Pixels[src + i];
            }
        }
        return _scratch;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
