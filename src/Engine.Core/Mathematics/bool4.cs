/*
 * Stores four flags, the per-component outcome of a float4 test, for combining and later reduction
 * to one bool. The !, & and | operators build a new mask from matching components and leave their
 * operands untouched. Equality is decided over all four fields at once, and Equals, the object
 * overload and != all lead back to the == operator.
 */
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>Per-component test results (from <see cref="math.isnan(float4)"/> and friends), read with
/// <see cref="math.any(bool4)"/>, <see cref="math.all(bool4)"/> and <see cref="math.select(float4, float4, bool4)"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct bool4 : IEquatable<bool4>
{
    public bool x;
    public bool y;
    public bool z;
    public bool w;

    public bool4(bool x, bool y, bool z, bool w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public bool4(bool v) : this(v, v, v, v) { }

    public static bool4 operator !(bool4 v) => new(!v.x, !v.y, !v.z, !v.w);

    public static bool4 operator &(bool4 a, bool4 b) => new(a.x & b.x, a.y & b.y, a.z & b.z, a.w & b.w);

    /// <summary>
    /// Combines matching components only: (true, false, false, false) | (false, false, true, false)
    /// gives (true, false, true, false).
    /// </summary>
    public static bool4 operator |(bool4 a, bool4 b) => new(a.x | b.x, a.y | b.y, a.z | b.z, a.w | b.w);

    public static bool operator ==(bool4 a, bool4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    public static bool operator !=(bool4 a, bool4 b) => !(a == b);

    public readonly bool Equals(bool4 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is bool4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => $"bool4({(x ? "true" : "false")}, {(y ? "true" : "false")}, {(z ? "true" : "false")}, {(w ? "true" : "false")})";
}
