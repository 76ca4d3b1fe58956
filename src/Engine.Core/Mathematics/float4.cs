/*
 * Implements the four-component float vector that float4x4 uses for its columns. Constructors
 * assemble it from scalars or from float2 and float3 pieces, and the swizzle properties take it
 * apart again, so 3D code can append or drop w without copying fields by hand. The arithmetic
 * operators build a new value and leave their operands alone; only the fields, the property
 * setters and the indexer setter change a vector in place. Comparison comes in two forms,
 * operators and Equals, which differ on NaN. Both ToString methods end in the one that takes a
 * format.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// Four floats: a homogeneous point (w = 1) or direction (w = 0), a colour with alpha, a matrix column.
/// Arithmetic operators act per component; a scalar operand is broadcast.
/// <c>==</c> is whole-vector equality with IEEE rules (any NaN component makes it false, 0 equals -0);
/// <see cref="Equals(float4)"/> uses <see cref="float.Equals(float)"/> per component (NaN equals NaN) so it
/// agrees with <see cref="GetHashCode"/> for dictionary keys.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct float4 : IEquatable<float4>, IFormattable
{
    /// <summary>
    /// Declaration order is memory order here. float4x4 is bit-cast to and from Matrix4x4, which
    /// works only while each column is exactly these four consecutive floats, so adding or
    /// reordering fields would break that conversion.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    /// <summary>
    /// Has no initializer, so it keeps the default value with all four components at 0, w included.
    /// </summary>
    public static readonly float4 zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>Every component set to <paramref name="v"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float4(float v) : this(v, v, v, v) { }

    /// <summary>
    /// The matrix builders rely on this overload: they pass w = 0 for the rotation and scale
    /// columns and w = 1 for the translation column, which keeps the bottom row at 0, 0, 0, 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float4(float3 xyz, float w) : this(xyz.x, xyz.y, xyz.z, w) { }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float4(float2 xy, float2 zw) : this(xy.x, xy.y, zw.x, zw.y) { }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float4(float2 xy, float z, float w) : this(xy.x, xy.y, z, w) { }

    /// <summary>
    /// Setting it replaces x and y and leaves z and w as they were.
    /// </summary>
    public float2 xy
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => new(x, y);
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set { x = value.x; y = value.y; }
    }

    public readonly float2 xz { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => new(x, z); }

    public readonly float2 yz { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => new(y, z); }

    /// <summary>
    /// The pair is renamed on the way through: z travels in the float2's x and w in its y, for
    /// reading and writing alike.
    /// </summary>
    public float2 zw
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => new(z, w);
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set { z = value.x; w = value.y; }
    }

    /// <summary>
    /// Reading drops w without dividing by it, which is how float3x3 takes the upper-left part of a
    /// float4x4. Writing keeps the current w.
    /// </summary>
    public float3 xyz
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => new(x, y, z);
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set { x = value.x; y = value.y; z = value.z; }
    }

    public readonly float3 yzw { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => new(y, z, w); }

    /// <summary>Component by index (0 = x). Out of range throws.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        // Writes into the variable it is called on. An index outside 0 to 3 throws before any
        // component has changed.
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator +(float4 a, float4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    /// <summary>
    /// A scalar operand reaches w as well, so adding 1 to a point with w = 1 gives w = 2; go
    /// through xyz to leave w alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator +(float4 a, float b) => new(a.x + b, a.y + b, a.z + b, a.w + b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator +(float a, float4 b) => new(a + b.x, a + b.y, a + b.z, a + b.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator -(float4 a, float4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator -(float4 a, float b) => new(a.x - b, a.y - b, a.z - b, a.w - b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator -(float a, float4 b) => new(a - b.x, a - b.y, a - b.z, a - b.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator *(float4 a, float4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator *(float4 a, float b) => new(a.x * b, a.y * b, a.z * b, a.w * b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator *(float a, float4 b) => new(a * b.x, a * b.y, a * b.z, a * b.w);

    /// <summary>
    /// Floating-point division does not throw: a nonzero component over 0 gives an infinity, and 0
    /// over 0 gives NaN in that component only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator /(float4 a, float4 b) => new(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator /(float4 a, float b) => new(a.x / b, a.y / b, a.z / b, a.w / b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator /(float a, float4 b) => new(a / b.x, a / b.y, a / b.z, a / b.w);

    /// <summary>
    /// The remainder takes the sign of the dividend, so -5.5 % 2 is -1.5 and not 0.5. A zero
    /// divisor gives NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator %(float4 a, float4 b) => new(a.x % b.x, a.y % b.y, a.z % b.z, a.w % b.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator %(float4 a, float b) => new(a.x % b, a.y % b, a.z % b, a.w % b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator %(float a, float4 b) => new(a % b.x, a % b.y, a % b.z, a % b.w);

    /// <summary>
    /// Flips the sign of each component, so 0 becomes -0, whereas 0f - v would give +0 there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator -(float4 v) => new(-v.x, -v.y, -v.z, -v.w);

    public static float4 operator +(float4 v) => v;

    /// <summary>Whole-vector IEEE equality: true only when every component compares equal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(float4 a, float4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    /// <summary>
    /// Defined as the negation of ==, so a vector with a NaN component is unequal even to itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(float4 a, float4 b) => !(a == b);

    /// <summary>Broadcast, so <c>v + 1f</c> and <c>math.max(v, 0f)</c> read naturally.</summary>
    public static implicit operator float4(float v) => new(v);

    public static implicit operator Vector4(float4 v) => new(v.x, v.y, v.z, v.w);

    public static implicit operator float4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly bool Equals(float4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    /// <summary>
    /// The type test applies no conversions: a boxed float or Vector4 gives false, although both
    /// convert implicitly to float4 elsewhere.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is float4 other && Equals(other);

    /// <summary>
    /// Component order matters to the hash. HashCode is seeded per process, so the result must not
    /// be stored or compared between runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>Formats as <c>float4(1f, 1f, 1f, 1f)</c>, culture-invariant.</summary>
    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// The format applies to each component separately. A null provider means the current culture,
    /// and one with a decimal comma would print 1.5 as 1,5f, which blurs into the separators; the
    /// parameterless overload avoids that by passing the invariant culture.
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        $"float4({x.ToString(format, formatProvider)}f, {y.ToString(format, formatProvider)}f, {z.ToString(format, formatProvider)}f, {w.ToString(format, formatProvider)}f)";
}
