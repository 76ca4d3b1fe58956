using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// Lengths, distances, dot and cross products, normalisation.
public static partial class math
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float dot(float2 a, float2 b) => a.x * b.x + a.y * b.y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float dot(float3 a, float3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float dot(float4 a, float4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// The usual component formula; in the game's left-handed space cross(right, up) = forward,
    /// i.e. cross((1,0,0), (0,1,0)) = (0,0,1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 cross(float3 a, float3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float length(float x) => MathF.Abs(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float length(float2 v) => MathF.Sqrt(dot(v, v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float length(float3 v) => MathF.Sqrt(dot(v, v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float length(float4 v) => MathF.Sqrt(dot(v, v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float lengthsq(float2 v) => dot(v, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float lengthsq(float3 v) => dot(v, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float lengthsq(float4 v) => dot(v, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float distance(float x, float y) => MathF.Abs(y - x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float distance(float2 a, float2 b) => length(b - a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float distance(float3 a, float3 b) => length(b - a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float distance(float4 a, float4 b) => length(b - a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float distancesq(float2 a, float2 b) => lengthsq(b - a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float distancesq(float3 a, float3 b) => lengthsq(b - a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float distancesq(float4 a, float4 b) => lengthsq(b - a);

    /// <summary>v scaled to unit length. The zero vector gives NaN components; use <see cref="normalizesafe(float2, float2)"/> where zero can occur.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 normalize(float2 v) => v * rsqrt(dot(v, v));

    /// <summary>v scaled to unit length. The zero vector gives NaN components; use <see cref="normalizesafe(float3, float3)"/> where zero can occur.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 normalize(float3 v) => v * rsqrt(dot(v, v));

    /// <summary>v scaled to unit length. The zero vector gives NaN components; use <see cref="normalizesafe(float4, float4)"/> where zero can occur.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 normalize(float4 v) => v * rsqrt(dot(v, v));

    /// <summary>
    /// <c>v * rsqrt(lengthsq(v))</c>, or <paramref name="defaultValue"/> (zero unless given) when the squared length
    /// is at or below <see cref="FLT_MIN_NORMAL"/> (1.17549435e-38): below that the reciprocal square root overflows
    /// or loses all precision. A NaN component is not caught: it comes back as NaN rather than the default.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 normalizesafe(float2 v, float2 defaultValue = default)
    {
        var len = dot(v, v);
        return len <= FLT_MIN_NORMAL ? defaultValue : v * rsqrt(len);
    }

    /// <inheritdoc cref="normalizesafe(float2, float2)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 normalizesafe(float3 v, float3 defaultValue = default)
    {
        var len = dot(v, v);
        return len <= FLT_MIN_NORMAL ? defaultValue : v * rsqrt(len);
    }

    /// <inheritdoc cref="normalizesafe(float2, float2)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 normalizesafe(float4 v, float4 defaultValue = default)
    {
        var len = dot(v, v);
        return len <= FLT_MIN_NORMAL ? defaultValue : v * rsqrt(len);
    }

    /// <summary>Mirror of the incoming direction <paramref name="i"/> about the plane with unit normal <paramref name="n"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 reflect(float3 i, float3 n) => i - 2f * n * dot(i, n);

    /// <summary>Component of <paramref name="a"/> along <paramref name="onto"/> (any non-zero length).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 project(float3 a, float3 onto) => dot(a, onto) / dot(onto, onto) * onto;
}
