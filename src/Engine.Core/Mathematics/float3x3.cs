using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Core.Mathematics;

/// <summary>
/// A 3×3 matrix stored as three column vectors <see cref="c0"/>, <see cref="c1"/>, <see cref="c2"/> (column-major).
/// It transforms column vectors: <c>m * v</c> and <c>math.mul(m, v)</c> are c0·v.x + c1·v.y + c2·v.z, so for a
/// rotation the columns are where x, y and z end up. There is deliberately no matrix × matrix operator (shader-style
/// code reads it as per component); use <c>math.mul(a, b)</c>, which applies b first.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct float3x3 : IEquatable<float3x3>, IFormattable
{
    public float3 c0;
    public float3 c1;
    public float3 c2;

    public static readonly float3x3 identity = new(new float3(1f, 0f, 0f), new float3(0f, 1f, 0f), new float3(0f, 0f, 1f));

    public static readonly float3x3 zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float3x3(float3 c0, float3 c1, float3 c2)
    {
        this.c0 = c0;
        this.c1 = c1;
        this.c2 = c2;
    }

    /// <summary>Elements in reading order, row by row: <c>m01</c> is row 0, column 1 (so it lands in <c>c1.x</c>).</summary>
    public float3x3(float m00, float m01, float m02, float m10, float m11, float m12, float m20, float m21, float m22)
        : this(new float3(m00, m10, m20), new float3(m01, m11, m21), new float3(m02, m12, m22)) { }

    /// <summary>The rotation matrix of unit quaternion <paramref name="q"/>.</summary>
    public float3x3(quaternion q)
    {
        var v = q.value;
        float x2 = v.x + v.x, y2 = v.y + v.y, z2 = v.z + v.z;
        float xx = v.x * x2, yy = v.y * y2, zz = v.z * z2;
        float xy = v.x * y2, xz = v.x * z2, yz = v.y * z2;
        float wx = v.w * x2, wy = v.w * y2, wz = v.w * z2;
        c0 = new float3(1f - (yy + zz), xy + wz, xz - wy);
        c1 = new float3(xy - wz, 1f - (xx + zz), yz + wx);
        c2 = new float3(xz + wy, yz - wx, 1f - (xx + yy));
    }

    /// <summary>The upper-left 3×3 of <paramref name="m"/>: its rotation and scale, without translation.</summary>
    public float3x3(float4x4 m) : this(m.c0.xyz, m.c1.xyz, m.c2.xyz) { }

    /// <summary>Column by index (0 = c0). Out of range throws.</summary>
    public float3 this[int column]
    {
        readonly get => column switch
        {
            0 => c0,
            1 => c1,
            2 => c2,
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
        set
        {
            switch (column)
            {
                case 0: c0 = value; break;
                case 1: c1 = value; break;
                case 2: c2 = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(column));
            }
        }
    }

    public static float3x3 operator +(float3x3 a, float3x3 b) => new(a.c0 + b.c0, a.c1 + b.c1, a.c2 + b.c2);

    public static float3x3 operator -(float3x3 a, float3x3 b) => new(a.c0 - b.c0, a.c1 - b.c1, a.c2 - b.c2);

    public static float3x3 operator -(float3x3 m) => new(-m.c0, -m.c1, -m.c2);

    public static float3x3 operator *(float3x3 m, float s) => new(m.c0 * s, m.c1 * s, m.c2 * s);

    public static float3x3 operator *(float s, float3x3 m) => new(m.c0 * s, m.c1 * s, m.c2 * s);

    /// <summary>The column vector <paramref name="v"/> transformed by <paramref name="m"/>; same as <c>math.mul(m, v)</c>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 operator *(float3x3 m, float3 v) => m.c0 * v.x + m.c1 * v.y + m.c2 * v.z;

    public static bool operator ==(float3x3 a, float3x3 b) => a.c0 == b.c0 && a.c1 == b.c1 && a.c2 == b.c2;

    public static bool operator !=(float3x3 a, float3x3 b) => !(a == b);

    public readonly bool Equals(float3x3 other) => c0.Equals(other.c0) && c1.Equals(other.c1) && c2.Equals(other.c2);

    public override readonly bool Equals(object? obj) => obj is float3x3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(c0, c1, c2);

    /// <summary>Elements row by row, as the row-major constructor takes them.</summary>
    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        string F(float f) => f.ToString(format, formatProvider) + "f";
        return $"float3x3({F(c0.x)}, {F(c1.x)}, {F(c2.x)},  {F(c0.y)}, {F(c1.y)}, {F(c2.y)},  {F(c0.z)}, {F(c1.z)}, {F(c2.z)})";
    }
}
