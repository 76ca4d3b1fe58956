/*
 * Implements the three-component integer vector, the counterpart of int2 with a z axis. Arithmetic
 * returns new values, while the fields, the xy setter and the indexer setter modify in place. The
 * xy and xz properties project a cell onto two axes as an int2, and conversions link the type to
 * int and float3. Equals delegates to ==, and both Equals and the hash cover all three components.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// Three ints: a grid cell or count per axis. Operators act per component with C# integer rules
/// (division truncates toward zero, overflow wraps). <c>==</c> is whole-vector equality.
/// Converts implicitly to <see cref="float3"/>; the other way is explicit and truncates like a C# cast
/// (use <see cref="math.trunc_to_int(float3)"/> to saturate).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct int3 : IEquatable<int3>, IFormattable
{
    public int x;
    public int y;
    public int z;

    /// <summary>
    /// Without an initializer it holds the default value, (0, 0, 0).
    /// </summary>
    public static readonly int3 zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int3(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public int3(int v) : this(v, v, v) { }

    /// <summary>
    /// The setter overwrites x and y and keeps z, so a cell can move within its layer.
    /// </summary>
    public int2 xy { [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => new(x, y); set { x = value.x; y = value.y; } }

    /// <summary>
    /// Here z lands in the y of the returned int2, so code reading the result must treat its y as
    /// the z axis. There is no setter.
    /// </summary>
    public readonly int2 xz { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => new(x, z); }

    /// <summary>Component by index (0 = x). Out of range throws.</summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        // Throws for an index outside 0 to 2 and leaves the vector unchanged in that case.
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    public static int3 operator +(int3 a, int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static int3 operator +(int3 a, int b) => new(a.x + b, a.y + b, a.z + b);
    public static int3 operator +(int a, int3 b) => new(a + b.x, a + b.y, a + b.z);

    public static int3 operator -(int3 a, int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static int3 operator -(int3 a, int b) => new(a.x - b, a.y - b, a.z - b);
    public static int3 operator -(int a, int3 b) => new(a - b.x, a - b.y, a - b.z);

    public static int3 operator *(int3 a, int3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static int3 operator *(int3 a, int b) => new(a.x * b, a.y * b, a.z * b);
    public static int3 operator *(int a, int3 b) => new(a * b.x, a * b.y, a * b.z);

    /// <summary>
    /// One zero divisor component throws DivideByZeroException for the whole operation, and no
    /// partial result comes back. Dividing int.MinValue by -1 throws as well, since the quotient
    /// does not fit in an int.
    /// </summary>
    public static int3 operator /(int3 a, int3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);
    public static int3 operator /(int3 a, int b) => new(a.x / b, a.y / b, a.z / b);
    public static int3 operator /(int a, int3 b) => new(a / b.x, a / b.y, a / b.z);

    /// <summary>
    /// Pairs with / so that a equals (a / b) * b + a % b in each component: for -7 and 4, the
    /// quotient is -1 and the remainder -3.
    /// </summary>
    public static int3 operator %(int3 a, int3 b) => new(a.x % b.x, a.y % b.y, a.z % b.z);
    public static int3 operator %(int3 a, int b) => new(a.x % b, a.y % b, a.z % b);
    public static int3 operator %(int a, int3 b) => new(a % b.x, a % b.y, a % b.z);

    /// <summary>
    /// int.MinValue has no positive counterpart, so in an unchecked context negating it returns
    /// int.MinValue again.
    /// </summary>
    public static int3 operator -(int3 v) => new(-v.x, -v.y, -v.z);

    public static bool operator ==(int3 a, int3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(int3 a, int3 b) => !(a == b);

    public static implicit operator int3(int v) => new(v);

    /// <summary>
    /// Lets an int3 be passed where a float3 is expected; components beyond 2^24 in magnitude may
    /// lose their lowest digits.
    /// </summary>
    public static implicit operator float3(int3 v) => new(v.x, v.y, v.z);

    /// <summary>
    /// Truncation moves toward zero, so -0.5 and 0.5 both become 0. To find the grid cell that
    /// contains a negative position, floor the vector before casting.
    /// </summary>
    public static explicit operator int3(float3 v) => new((int)v.x, (int)v.y, (int)v.z);

    public readonly bool Equals(int3 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is int3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// Passes the format to each int, so "D3" prints (1, 2, 3) as int3(001, 002, 003).
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        $"int3({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)})";
}
