using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NumericsQuaternion = System.Numerics.Quaternion;

namespace Engine.Core.Mathematics;

/// <summary>
/// A rotation as a quaternion in <see cref="value"/> = (x, y, z, w), w the scalar part; same layout and
/// Hamilton product as <see cref="NumericsQuaternion"/>. Rotations are expected to be unit length;
/// <c>math.mul(a, b)</c> applies b first, then a. Game space is left-handed (x right, y up, z forward):
/// a positive angle about y turns forward (+z) toward right (+x), about x turns up toward forward,
/// about z turns right toward up. Builders live in quaternion.Builders.cs, operations in math.Quaternion.cs.
/// <c>==</c> compares the four components exactly, so q and -q (the same rotation) are not equal.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public partial struct quaternion : IEquatable<quaternion>, IFormattable
{
    public float4 value;

    /// <summary>No rotation: (0, 0, 0, 1).</summary>
    public static readonly quaternion identity = new(0f, 0f, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public quaternion(float x, float y, float z, float w) => value = new float4(x, y, z, w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public quaternion(float4 value) => this.value = value;

    /// <summary>
    /// The rotation of an orthonormal matrix (columns = the rotated x, y, z axes). A matrix with scale or shear
    /// gives a meaningless result. Which of q and -q comes back is unspecified.
    /// </summary>
    public quaternion(float3x3 m)
    {
        float m00 = m.c0.x, m10 = m.c0.y, m20 = m.c0.z;
        float m01 = m.c1.x, m11 = m.c1.y, m21 = m.c1.z;
        float m02 = m.c2.x, m12 = m.c2.y, m22 = m.c2.z;
        var trace = m00 + m11 + m22;
        // Divide by the largest of 4w², 4x², 4y², 4z² so the square root never sees a value near zero.
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            value = new float4((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            value = new float4(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            value = new float4((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            value = new float4((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
    }

    /// <summary>The rotation of the upper-left 3×3 of <paramref name="m"/> (translation ignored; must be scale-free).</summary>
    public quaternion(float4x4 m) : this(new float3x3(m)) { }

    public static bool operator ==(quaternion a, quaternion b) => a.value == b.value;

    public static bool operator !=(quaternion a, quaternion b) => a.value != b.value;

    public static implicit operator NumericsQuaternion(quaternion q) => new(q.value.x, q.value.y, q.value.z, q.value.w);

    public static implicit operator quaternion(NumericsQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(quaternion other) => value.Equals(other.value);

    public override readonly bool Equals(object? obj) => obj is quaternion other && Equals(other);

    public override readonly int GetHashCode() => value.GetHashCode();

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        $"quaternion({value.x.ToString(format, formatProvider)}f, {value.y.ToString(format, formatProvider)}f, {value.z.ToString(format, formatProvider)}f, {value.w.ToString(format, formatProvider)}f)";
}
