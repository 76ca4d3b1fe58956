/*
 * Carries three flags, one per component of a float3 test, so that masks can be combined before
 * they are reduced to one bool. Negation, & and | return a new bool3 component by component,
 * whereas == and != answer for the whole value. Equals delegates to ==, and the hash covers the
 * same three fields, so equal masks hash alike.
 */
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>Per-component test results (from <see cref="math.isnan(float3)"/> and friends), read with
/// <see cref="math.any(bool3)"/>, <see cref="math.all(bool3)"/> and <see cref="math.select(float3, float3, bool3)"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct bool3 : IEquatable<bool3>
{
    public bool x;
    public bool y;
    public bool z;

    public bool3(bool x, bool y, bool z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Broadcasts one flag, giving an all-true or all-false mask.
    /// </summary>
    public bool3(bool v) : this(v, v, v) { }

    public static bool3 operator !(bool3 v) => new(!v.x, !v.y, !v.z);

    public static bool3 operator &(bool3 a, bool3 b) => new(a.x & b.x, a.y & b.y, a.z & b.z);

    public static bool3 operator |(bool3 a, bool3 b) => new(a.x | b.x, a.y | b.y, a.z | b.z);

    public static bool operator ==(bool3 a, bool3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(bool3 a, bool3 b) => !(a == b);

    public readonly bool Equals(bool3 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is bool3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>
    /// Spells the flags in lower case, because bool.ToString would give "True" and "False".
    /// </summary>
    public override readonly string ToString() => $"bool3({(x ? "true" : "false")}, {(y ? "true" : "false")}, {(z ? "true" : "false")})";
}
