using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: <see cref="x"/>, <see cref="y"/> is its minimum corner (bottom-left, y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public static Rect MinMax(float2 min, float2 max) => new(min.x, min.y, max.x - min.x, max.y - min.y);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly float2 min => new(x, y);
    public readonly float2 max => new(x + width, y + height);
    public readonly float2 size => new(width, height);
    public readonly float2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inside or on the minimum edges; the maximum edges are outside, so touching rectangles never both contain a point.</summary>
    public readonly bool Contains(float2 p) => p.x >= x && p.y >= y && p.x < x + width && p.y < y + height;

    /// <summary>The overlap of two rectangles; zero-sized (not negative) when they do not meet.</summary>
    public readonly Rect Intersect(in Rect other)
    {
        float x0 = MathF.Max(x, other.x), y0 = MathF.Max(y, other.y);
        float x1 = MathF.Min(xMax, other.xMax), y1 = MathF.Min(yMax, other.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"(x:{x}, y:{y}, w:{width}, h:{height})");
}
