using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>An 8-bit RGBA colour, the form vertices carry to the backend.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    public static Color32 From(in LinearColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>Component-wise product, as tinting multiplies colours.</summary>
    public Color32 Multiply(in LinearColor c) =>
        new(Scale(r, c.r), Scale(g, c.g), Scale(b, c.b), Scale(a, c.a));

    public Color32 WithAlphaScaled(float alpha) => new(r, g, b, Scale(a, alpha));

    private static byte Scale(byte v, float f) => ToByte(v * (1f / 255f) * f);

    private static byte ToByte(float v) => v <= 0f || float.IsNaN(v) ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
