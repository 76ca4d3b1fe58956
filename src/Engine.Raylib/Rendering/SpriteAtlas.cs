using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The particle sprites of <see cref="EffectSprites"/>, drawn by code into one texture, side by side, 64 texels
/// each: white pictures whose alpha is the shape, so the particle's colour tints them.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    public const int Size = 64;

    public SpriteAtlas()
    {
        var count = EffectSprites.Names.Length;
        var pixels = new byte[count * Size * Size * 4];
        for (var s = 0; s < count; s++)
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    // From −1 to 1 across the sprite, y up.
                    float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                    var (shade, alpha) = Texel(EffectSprites.Names[s], u, v);
                    var at = ((y * count + s) * Size + x) * 4;
                    var grey = (byte)(Math.Clamp(shade, 0f, 1f) * 255f);
                    pixels[at] = pixels[at + 1] = pixels[at + 2] = grey;
                    pixels[at + 3] = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f);
                }
        fixed (byte* p = pixels) Texture = Rlgl.LoadTexture(p, count * Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(Texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(Texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(Texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(Texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    public uint Texture { get; }

    public static int Count => EffectSprites.Names.Length;

    /// <summary>Brightness and coverage of one texel of a sprite at (u, v), each from −1 to 1.</summary>
    private static (float Shade, float Alpha) Texel(string sprite, float u, float v)
    {
        var r = MathF.Sqrt(u * u + v * v);
        var fade = MathF.Max(0f, 1f - r);
        switch (sprite)
        {
            case "spark":
                // A streak along v: narrow across, fading towards both tips.
                return (1f, MathF.Exp(-u * u / 0.02f) * MathF.Max(0f, 1f - MathF.Abs(v)));
            case "ring":
                return (1f, MathF.Exp(-(r - 0.72f) * (r - 0.72f) / 0.012f) * (r < 1f ? 1f : 0f));
            case "smoke":
            {
                // Lumpy edge and shading from a few waves, so puffs do not look like discs.
                var angle = MathF.Atan2(v, u);
                var edge = 0.8f + 0.12f * MathF.Sin(angle * 3f + 1.3f) + 0.08f * MathF.Sin(angle * 7f);
                var body = Math.Clamp((edge - r) / 0.35f, 0f, 1f);
                var shade = 0.75f + 0.25f * (0.5f + 0.5f * MathF.Sin(u * 5f + v * 3f)) - 0.2f * MathF.Max(0f, -v);
                return (shade, body * body * (3f - 2f * body) * 0.85f);
            }
            case "star":
            {
                var arms = MathF.Max(MathF.Exp(-MathF.Abs(u) / 0.06f) * MathF.Max(0f, 1f - MathF.Abs(v)),
                    MathF.Exp(-MathF.Abs(v) / 0.06f) * MathF.Max(0f, 1f - MathF.Abs(u)));
                return (1f, MathF.Min(1f, arms + fade * fade * fade));
            }
            case "flare":
            {
                var angle = MathF.Atan2(v, u);
                var rays = MathF.Pow(MathF.Abs(MathF.Cos(angle * 4f)), 12f) * fade;
                return (1f, MathF.Min(1f, fade * fade * fade * fade * 1.5f + rays * 0.6f));
            }
            default:
                // "soft": a round glow brightest at its centre.
                return (1f, fade * fade * (3f - 2f * fade));
        }
    }

    public void Dispose() => Rlgl.UnloadTexture(Texture);
}
