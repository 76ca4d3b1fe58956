/*
 * Provides three-component float arithmetic as a mutable value type, with swizzle properties that
 * read or write two components at a time. Each operator builds a new vector, so only the fields,
 * the settable swizzles and the indexer change one in place. A lone float converts implicitly to a
 * vector, which lets v == 0f test all components at once. Conversions to and from Vector3 and
 * float2-based constructors connect it to the neighbouring types.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// Three floats: a position, direction, scale or colour. Game space is left-handed: x right, y up, z forward.
/// Arithmetic operators act per component; a scalar operand is broadcast.
/// <c>==</c> is whole-vector equality with IEEE rules (any NaN component makes it false, 0 equals -0);
/// <see cref="Equals(float3)"/> uses <see cref="float.Equals(float)"/> per component (NaN equals NaN) so it
/// agrees with <see cref="GetHashCode"/> for dictionary keys.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct float3 : IEquatable<float3>, IFormattable
{
    /// <summary>
    /// Sequential layout keeps the fields in declared order x, y, z, so reordering them would
    /// change the memory layout.
    /// </summary>
    public float x;
    public float y;
    public float z;

    /// <summary>
    /// Needs no initializer, because the default value of a struct has every field at 0.
    /// </summary>
    public static readonly float3 zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>Every component set to <paramref name="v"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float3(float v) : this(v, v, v) { }

    /// <summary>
    /// Appends z to a pair: ((1, 2), 3) becomes (1, 2, 3).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float3(float2 xy, float z) : this(xy.x, xy.y, z) { }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float3(float x, float2 yz) : this(x, yz.x, yz.y) { }

    /// <summary>
    /// The getter returns a copy, so a component is changed by assigning a whole float2 back; z is
    /// left alone.
    /// </summary>
    public float2 xy
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => new(x, y);
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set { x = value.x; y = value.y; }
    }

    /// <summary>
    /// The pair's second component maps to z, not y: assigning (5, 7) to the xz of (1, 2, 3) gives
    /// (5, 2, 7). This is the ground-plane part of a position, with the height kept.
    /// </summary>
    public float2 xz
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => new(x, z);
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set { x = value.x; z = value.y; }
    }

    /// <summary>
    /// Here value.x lands in y and value.y in z, while x stays as it was.
    /// </summary>
    public float2 yz
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => new(y, z);
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set { y = value.x; z = value.y; }
    }

    /// <summary>
    /// The reversed pairs are read-only: for (1, 2, 3), yx is (2, 1), zx is (3, 1) and zy is (3,
    /// 2).
    /// </summary>
    public readonly float2 yx { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => new(y, x); }

    public readonly float2 zx { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => new(z, x); }

    public readonly float2 zy { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => new(z, y); }

    /// <summary>The vector itself; lets code written for <see cref="float4"/> read the same way.</summary>
    public float3 xyz
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] readonly get => this;
        // Replaces all three components at once.
        [MethodImpl(MethodImplOptions.AggressiveInlining)] set => this = value;
    }

    /// <summary>Component by index (0 = x). Out of range throws.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        // A bad index throws before any component is written.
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator +(float3 a, float3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    /// <summary>
    /// The scalar overloads give the same result as broadcasting the float first, without building
    /// the intermediate vector.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator +(float3 a, float b) => new(a.x + b, a.y + b, a.z + b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator +(float a, float3 b) => new(a + b.x, a + b.y, a + b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator -(float3 a, float3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator -(float3 a, float b) => new(a.x - b, a.y - b, a.z - b);
    /// <summary>
    /// Operand order matters here: 10 - (1, 2, 3) is (9, 8, 7), the negative of (1, 2, 3) - 10.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator -(float a, float3 b) => new(a - b.x, a - b.y, a - b.z);

    /// <summary>
    /// This is neither a dot nor a cross product: (1, 2, 3) * (4, 5, 6) is (4, 10, 18).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator *(float3 a, float3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator *(float3 a, float b) => new(a.x * b, a.y * b, a.z * b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator *(float a, float3 b) => new(a * b.x, a * b.y, a * b.z);

    /// <summary>
    /// Float division does not throw on zero; such a component becomes an infinity, or NaN for 0 /
    /// 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator /(float3 a, float3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator /(float3 a, float b) => new(a.x / b, a.y / b, a.z / b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator /(float a, float3 b) => new(a / b.x, a / b.y, a / b.z);

    /// <summary>
    /// The remainder takes the sign of the left operand, so -5.5 % 2 is -1.5 rather than 0.5;
    /// wrapping negative values into a positive range takes an extra step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator %(float3 a, float3 b) => new(a.x % b.x, a.y % b.y, a.z % b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator %(float3 a, float b) => new(a.x % b, a.y % b, a.z % b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator %(float a, float3 b) => new(a % b.x, a % b.y, a % b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator -(float3 v) => new(-v.x, -v.y, -v.z);

    public static float3 operator +(float3 v) => v;

    /// <summary>Whole-vector IEEE equality: true only when every component compares equal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(float3 a, float3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    /// <summary>
    /// Being the negation of ==, it is true as soon as one component differs, and a vector
    /// containing NaN is unequal even to itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(float3 a, float3 b) => !(a == b);

    /// <summary>Broadcast, so <c>v + 1f</c> and <c>math.max(v, 0f)</c> read naturally.</summary>
    public static implicit operator float3(float v) => new(v);

    /// <summary>
    /// Components are carried over in order with no change of axes or handedness.
    /// </summary>
    public static implicit operator Vector3(float3 v) => new(v.x, v.y, v.z);

    public static implicit operator float3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Deliberately does not call ==, as a key holding NaN could then never be found again in a
    /// dictionary.
    /// </summary>
    public readonly bool Equals(float3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is float3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>Formats as <c>float3(1f, 1f, 1f)</c>, culture-invariant.</summary>
    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// The format applies to each component separately, so "0.0" with the invariant culture turns
    /// (1, 2.5, 0) into float3(1.0f, 2.5f, 0.0f). A null provider means the current culture, which
    /// may write a decimal comma; the parameterless overload avoids that by passing the invariant
    /// one.
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        $"float3({x.ToString(format, formatProvider)}f, {y.ToString(format, formatProvider)}f, {z.ToString(format, formatProvider)}f)";
}
