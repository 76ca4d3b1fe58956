using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>Horizontal placement of a line inside the label's rectangle.</summary>
public enum HorizontalAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>The style of a stretch of text after rich-text tags: colour, bold, size, alignment, or an inline sprite.</summary>
public struct TextStyle : IEquatable<TextStyle>
{
    public LinearColor color;
    public bool hasColor;
    public bool bold;

    /// <summary>Multiplies the label's size (<c>&lt;size=60%&gt;</c> gives 0.6).</summary>
    public float sizeScale;

    /// <summary>A size in canvas units that replaces the label's (<c>&lt;size=30&gt;</c>); 0 when none.</summary>
    public float absoluteSize;

    /// <summary>-1 when no align tag is open; else a <see cref="HorizontalAlign"/>.</summary>
    public int align;

    /// <summary>-1 for text; else the sprite number of a <c>&lt;sprite=N&gt;</c> (one placeholder character).</summary>
    public int sprite;

    public static TextStyle Plain => new() { sizeScale = 1f, align = -1, sprite = -1 };

    public readonly float SizeFor(float labelSize) => (absoluteSize > 0 ? absoluteSize : labelSize) * sizeScale;

    public readonly bool Equals(TextStyle o) =>
        color == o.color && hasColor == o.hasColor && bold == o.bold && sizeScale == o.sizeScale
        && absoluteSize == o.absoluteSize && align == o.align && sprite == o.sprite;

    public override readonly bool Equals(object? obj) => obj is TextStyle s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(color, bold, sizeScale, absoluteSize, align, sprite);
}

/// <summary>Characters [<see cref="Start"/>, Start + <see cref="Length"/>) of the plain text share <see cref="Style"/>.</summary>
public readonly record struct StyleRun(int Start, int Length, TextStyle Style)
{
    public int End => Start + Length;
}
