using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// A rectangle of a texture drawn as an image: its pixel rectangle, pivot (fraction of the rectangle) and the
/// borders (left, bottom, right, top in pixels) that sliced images keep unscaled.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, UITexture texture, Rect rect, float2 pivot, float4 border, bool placeholder)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
        IsPlaceholder = placeholder;
    }

    public string name { get; }
    public UITexture texture { get; }

    /// <summary>Pixels of <see cref="texture"/> this sprite shows (y up from the texture's bottom row).</summary>
    public Rect rect { get; }

    public float2 pivot { get; }

    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public float4 border { get; }

    /// <summary>True for the stand-in drawn where a sprite was asked for but not found.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>; the rectangle is cut to the texture
    /// (an empty cut gives the whole texture) so a bad rectangle can never read outside it.
    /// </summary>
    public static Sprite Create(UITexture texture, Rect rect, float2 pivot, string name = "", float4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var cut = rect.Intersect(new Rect(0, 0, texture.Width, texture.Height));
        if (cut.width <= 0 || cut.height <= 0) cut = new Rect(0, 0, texture.Width, texture.Height);
        return new Sprite(name, texture, cut, pivot, math.max(border, float4.zero), placeholder: false);
    }

    /// <summary>Texture coordinates of the sprite's rectangle.</summary>
    public Rect UvRect => new(rect.x / texture.Width, rect.y / texture.Height, rect.width / texture.Width, rect.height / texture.Height);

    /// <summary>The stand-in for a sprite that was not found: a magenta and black checker anyone notices.</summary>
    public static Sprite Placeholder { get; } = CreatePlaceholder();

    private static Sprite CreatePlaceholder()
    {
        var t = new UITexture(8, 8, UITextureFormat.Rgba32, "missing sprite");
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, ((x >> 2) + (y >> 2)) % 2 == 0 ? new Color32(255, 0, 255, 255) : new Color32(0, 0, 0, 255));
        t.Apply();
        return new Sprite("missing", t, new Rect(0, 0, 8, 8), new float2(0.5f, 0.5f), float4.zero, placeholder: true);
    }
}
