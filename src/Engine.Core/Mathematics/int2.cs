/*
 * Implements a two-component integer vector with per-component arithmetic, for exact counting and
 * indexing. A lone int can stand in for a whole vector, through the scalar operator overloads or
 * the implicit conversion. Values widen silently to float2 but need a cast to come back, because
 * that direction loses the fraction. Equality, hashing and formatting all work on the same two
 * fields.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// Two ints: a grid cell or count per axis. Operators act per component with C# integer rules
/// (division truncates toward zero, overflow wraps). <c>==</c> is whole-vector equality.
/// Converts implicitly to <see cref="float2"/>; the other way is explicit and truncates like a C# cast
/// (use <see cref="math.trunc_to_int(float2)"/> to saturate).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct int2 : IEquatable<int2>, IFormattable
{
    public int x;
    public int y;

    public static readonly int2 zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Also the target of the implicit conversion from int, so a plain 3 becomes (3, 3).
    /// </summary>
    public int2(int v) : this(v, v) { }

    /// <summary>Component by index (0 = x). Out of range throws.</summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    public static int2 operator +(int2 a, int2 b) => new(a.x + b.x, a.y + b.y);
    public static int2 operator +(int2 a, int b) => new(a.x + b, a.y + b);
    public static int2 operator +(int a, int2 b) => new(a + b.x, a + b.y);

    public static int2 operator -(int2 a, int2 b) => new(a.x - b.x, a.y - b.y);
    public static int2 operator -(int2 a, int b) => new(a.x - b, a.y - b);
    public static int2 operator -(int a, int2 b) => new(a - b.x, a - b.y);

    public static int2 operator *(int2 a, int2 b) => new(a.x * b.x, a.y * b.y);
    public static int2 operator *(int2 a, int b) => new(a.x * b, a.y * b);
    public static int2 operator *(int a, int2 b) => new(a * b.x, a * b.y);

    /// <summary>
    /// Unlike the float vectors, a zero in either divisor component throws DivideByZeroException.
    /// Truncation makes (-7, 7) / 2 equal (-3, 3), so cells on both sides of zero collapse into
    /// cell 0; this is not a floor.
    /// </summary>
    public static int2 operator /(int2 a, int2 b) => new(a.x / b.x, a.y / b.y);
    public static int2 operator /(int2 a, int b) => new(a.x / b, a.y / b);
    public static int2 operator /(int a, int2 b) => new(a / b.x, a / b.y);

    /// <summary>
    /// The result follows the sign of the dividend: -1 % 4 is -1, not 3, so it does not wrap
    /// negative coordinates into range by itself.
    /// </summary>
    public static int2 operator %(int2 a, int2 b) => new(a.x % b.x, a.y % b.y);
    public static int2 operator %(int2 a, int b) => new(a.x % b, a.y % b);
    public static int2 operator %(int a, int2 b) => new(a % b.x, a % b.y);

    public static int2 operator -(int2 v) => new(-v.x, -v.y);

    public static bool operator ==(int2 a, int2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(int2 a, int2 b) => !(a == b);

    public static implicit operator int2(int v) => new(v);

    /// <summary>
    /// A float holds integers exactly only up to 2^24 in magnitude; beyond that the value may
    /// round, as 16777217 becomes 16777216.
    /// </summary>
    public static implicit operator float2(int2 v) => new(v.x, v.y);

    /// <summary>
    /// Drops the fraction, so (-1.7, 1.7) becomes (-1, 1). In an unchecked context, NaN or a value
    /// outside the int range gives an unspecified int.
    /// </summary>
    public static explicit operator int2(float2 v) => new((int)v.x, (int)v.y);

    /// <summary>
    /// Can forward to == because ints have no NaN, so the operator and Equals agree and match
    /// GetHashCode.
    /// </summary>
    public readonly bool Equals(int2 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is int2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        $"int2({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)})";
}
