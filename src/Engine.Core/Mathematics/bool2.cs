/*
 * Holds two independent flags, so a test on a float2 can keep one answer per component until it is
 * reduced to a single bool. The !, & and | operators work on each component and return another
 * bool2, while == and != compare whole values and return one bool.
 */
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>Per-component test results (from <see cref="math.isnan(float2)"/> and friends), read with
/// <see cref="math.any(bool2)"/>, <see cref="math.all(bool2)"/> and <see cref="math.select(float2, float2, bool2)"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct bool2 : IEquatable<bool2>
{
    public bool x;
    public bool y;

    public bool2(bool x, bool y)
    {
        this.x = x;
        this.y = y;
    }

    public bool2(bool v) : this(v, v) { }

    public static bool2 operator !(bool2 v) => new(!v.x, !v.y);

    /// <summary>
    /// Both operands are evaluated, since &amp; does not short-circuit: (true, false) &amp; (true,
    /// true) gives (true, false).
    /// </summary>
    public static bool2 operator &(bool2 a, bool2 b) => new(a.x & b.x, a.y & b.y);

    public static bool2 operator |(bool2 a, bool2 b) => new(a.x | b.x, a.y | b.y);

    /// <summary>
    /// Yields one bool, not a mask.
    /// </summary>
    public static bool operator ==(bool2 a, bool2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(bool2 a, bool2 b) => !(a == b);

    public readonly bool Equals(bool2 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is bool2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => $"bool2({(x ? "true" : "false")}, {(y ? "true" : "false")})";
}
