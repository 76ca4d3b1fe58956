using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// Matrix operations. Matrices are column-major and act on column vectors: mul(a, b) applies b first.
public static partial class math
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 mul(float3x3 m, float3 v) => m.c0 * v.x + m.c1 * v.y + m.c2 * v.z;

    /// <summary>The matrix product a·b (b applied first).</summary>
    public static float3x3 mul(float3x3 a, float3x3 b) => new(mul(a, b.c0), mul(a, b.c1), mul(a, b.c2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 mul(float4x4 m, float4 v)
    {
        // PERF: Vector4 arithmetic is SIMD; float4's operators are scalar per component.
        var r = Unsafe.BitCast<float4, Vector4>(m.c0) * v.x
              + Unsafe.BitCast<float4, Vector4>(m.c1) * v.y
              + Unsafe.BitCast<float4, Vector4>(m.c2) * v.z
              + Unsafe.BitCast<float4, Vector4>(m.c3) * v.w;
        return Unsafe.BitCast<Vector4, float4>(r);
    }

    /// <summary>The matrix product a·b (b applied first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4x4 mul(float4x4 a, float4x4 b)
    {
        // PERF: Matrix4x4 holds our transpose bit for bit, and (a·b)ᵀ = bᵀ·aᵀ; its multiply is SIMD.
        var r = Matrix4x4.Multiply((Matrix4x4)b, (Matrix4x4)a);
        return (float4x4)r;
    }

    /// <summary>The point p moved by m (w = 1, so translation applies). No perspective divide.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 transform(float4x4 m, float3 p) => mul(m, new float4(p, 1f)).xyz;

    /// <summary>The direction d turned by m (w = 0: rotation and scale, no translation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 rotate(float4x4 m, float3 d) => mul(m, new float4(d, 0f)).xyz;

    public static float3x3 transpose(float3x3 m) => new(
        new float3(m.c0.x, m.c1.x, m.c2.x), new float3(m.c0.y, m.c1.y, m.c2.y), new float3(m.c0.z, m.c1.z, m.c2.z));

    public static float4x4 transpose(float4x4 m) => (float4x4)Matrix4x4.Transpose((Matrix4x4)m);

    public static float determinant(float3x3 m) => dot(m.c0, cross(m.c1, m.c2));

    public static float determinant(float4x4 m) => ((Matrix4x4)m).GetDeterminant();

    /// <summary>General inverse. A singular matrix gives non-finite elements.</summary>
    public static float3x3 inverse(float3x3 m)
    {
        // Rows of the inverse are the cross products of column pairs over the determinant.
        var r0 = cross(m.c1, m.c2);
        var r1 = cross(m.c2, m.c0);
        var r2 = cross(m.c0, m.c1);
        var invDet = 1f / dot(m.c0, r0);
        return transpose(new float3x3(r0 * invDet, r1 * invDet, r2 * invDet));
    }

    /// <summary>
    /// General 4×4 inverse. A singular matrix (|determinant| below <see cref="float.Epsilon"/>) gives all-NaN elements.
    /// For rotation + translation use <see cref="fastinverse"/>.
    /// </summary>
    public static float4x4 inverse(float4x4 m)
    {
        // (mᵀ)⁻¹ = (m⁻¹)ᵀ, so inverting the Matrix4x4 view inverts ours.
        Matrix4x4.Invert((Matrix4x4)m, out var r);
        return (float4x4)r;
    }

    /// <summary>
    /// Inverse of a rigid transform (orthonormal rotation in the upper 3×3, translation in c3, bottom row 0 0 0 1):
    /// Rᵀ and -Rᵀ·t. Wrong for matrices with scale, shear or projection.
    /// </summary>
    public static float4x4 fastinverse(float4x4 m)
    {
        var rt = transpose(new float3x3(m));
        return new float4x4(rt, -mul(rt, m.c3.xyz));
    }
}
