using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// A 4×4 affine or projective matrix stored as four column vectors <see cref="c0"/>..<see cref="c3"/> (column-major,
/// column vectors): <c>m * v</c> is c0·v.x + c1·v.y + c2·v.z + c3·v.w, the translation is <c>c3.xyz</c>, and
/// <c>math.mul(a, b)</c> applies b first. There is deliberately no matrix × matrix operator; use <c>math.mul</c>.
/// <para>
/// <see cref="Matrix4x4"/> uses row vectors (v · M), so it holds the transpose: the explicit conversions keep the
/// transform the same (translation in M41..M43), which makes them a bit-for-bit copy of the same 16 floats.
/// </para>
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public partial struct float4x4 : IEquatable<float4x4>, IFormattable
{
    public float4 c0;
    public float4 c1;
    public float4 c2;
    public float4 c3;

    public static readonly float4x4 identity = new(
        new float4(1f, 0f, 0f, 0f), new float4(0f, 1f, 0f, 0f), new float4(0f, 0f, 1f, 0f), new float4(0f, 0f, 0f, 1f));

    public static readonly float4x4 zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float4x4(float4 c0, float4 c1, float4 c2, float4 c3)
    {
        this.c0 = c0;
        this.c1 = c1;
        this.c2 = c2;
        this.c3 = c3;
    }

    /// <summary>Elements in reading order, row by row: <c>m03</c> is row 0, column 3, i.e. the x translation (<c>c3.x</c>).</summary>
    public float4x4(
        float m00, float m01, float m02, float m03,
        float m10, float m11, float m12, float m13,
        float m20, float m21, float m22, float m23,
        float m30, float m31, float m32, float m33)
        : this(new float4(m00, m10, m20, m30), new float4(m01, m11, m21, m31),
               new float4(m02, m12, m22, m32), new float4(m03, m13, m23, m33)) { }

    /// <summary>The affine transform "apply <paramref name="rotation"/> (any 3×3), then move by <paramref name="translation"/>".</summary>
    public float4x4(float3x3 rotation, float3 translation)
        : this(new float4(rotation.c0, 0f), new float4(rotation.c1, 0f), new float4(rotation.c2, 0f), new float4(translation, 1f)) { }

    /// <summary>The rigid transform "rotate by unit <paramref name="rotation"/>, then move by <paramref name="translation"/>".</summary>
    public float4x4(quaternion rotation, float3 translation) : this(new float3x3(rotation), translation) { }

    /// <summary>Column by index (0 = c0). Out of range throws.</summary>
    public float4 this[int column]
    {
        readonly get => column switch
        {
            0 => c0,
            1 => c1,
            2 => c2,
            3 => c3,
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
        set
        {
            switch (column)
            {
                case 0: c0 = value; break;
                case 1: c1 = value; break;
                case 2: c2 = value; break;
                case 3: c3 = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(column));
            }
        }
    }

    public static float4x4 operator +(float4x4 a, float4x4 b) => new(a.c0 + b.c0, a.c1 + b.c1, a.c2 + b.c2, a.c3 + b.c3);

    public static float4x4 operator -(float4x4 a, float4x4 b) => new(a.c0 - b.c0, a.c1 - b.c1, a.c2 - b.c2, a.c3 - b.c3);

    public static float4x4 operator -(float4x4 m) => new(-m.c0, -m.c1, -m.c2, -m.c3);

    public static float4x4 operator *(float4x4 m, float s) => new(m.c0 * s, m.c1 * s, m.c2 * s, m.c3 * s);

    public static float4x4 operator *(float s, float4x4 m) => new(m.c0 * s, m.c1 * s, m.c2 * s, m.c3 * s);

    /// <summary>The column vector <paramref name="v"/> transformed by <paramref name="m"/>; same as <c>math.mul(m, v)</c>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 operator *(float4x4 m, float4 v) => math.mul(m, v);

    public static bool operator ==(float4x4 a, float4x4 b) => a.c0 == b.c0 && a.c1 == b.c1 && a.c2 == b.c2 && a.c3 == b.c3;

    public static bool operator !=(float4x4 a, float4x4 b) => !(a == b);

    /// <summary>Same transform in <see cref="Matrix4x4"/>'s row-vector form (the transpose; identical memory).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Matrix4x4(float4x4 m) => Unsafe.BitCast<float4x4, Matrix4x4>(m);

    /// <summary>Same transform from <see cref="Matrix4x4"/>'s row-vector form (the transpose; identical memory).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator float4x4(Matrix4x4 m) => Unsafe.BitCast<Matrix4x4, float4x4>(m);

    public readonly bool Equals(float4x4 other) =>
        c0.Equals(other.c0) && c1.Equals(other.c1) && c2.Equals(other.c2) && c3.Equals(other.c3);

    public override readonly bool Equals(object? obj) => obj is float4x4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(c0, c1, c2, c3);

    /// <summary>Elements row by row, as the row-major constructor takes them.</summary>
    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        string F(float f) => f.ToString(format, formatProvider) + "f";
        return $"float4x4({F(c0.x)}, {F(c1.x)}, {F(c2.x)}, {F(c3.x)},  {F(c0.y)}, {F(c1.y)}, {F(c2.y)}, {F(c3.y)},  " +
               $"{F(c0.z)}, {F(c1.z)}, {F(c2.z)}, {F(c3.z)},  {F(c0.w)}, {F(c1.w)}, {F(c2.w)}, {F(c3.w)})";
    }
}
