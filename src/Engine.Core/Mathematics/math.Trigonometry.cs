/*
 * Single-precision trigonometry that forwards to MathF, so out-of-domain and NaN results are
 * MathF's own; the float3 sincos runs the scalar one per component.
 */
using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// All angles are radians.
public static partial class math
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float sin(float x) => MathF.Sin(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float cos(float x) => MathF.Cos(x);

    /// <summary>
    /// Stays finite near π/2, since no float equals π/2 exactly, but the result is huge and its
    /// sign depends on rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float tan(float x) => MathF.Tan(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float asin(float x) => MathF.Asin(x);

    /// <summary>
    /// Result in [0, π]; NaN outside [-1, 1], so limit a rounded dot product first, as
    /// angle(quaternion, quaternion) does with its Min.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float acos(float x) => MathF.Acos(x);

    /// <summary>
    /// Result spans -π/2 to π/2, so atan(y / x) gives π/4 for both (1, 1) and (-1, -1); atan2 tells
    /// them apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float atan(float x) => MathF.Atan(x);

    /// <summary>Angle of the point (x, y) from the +x axis, in (-π, π]; note y comes first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float atan2(float y, float x) => MathF.Atan2(y, x);

    /// <summary>
    /// MathF.SinCos returns sine first; swapping s and c would still compile.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void sincos(float x, out float s, out float c) => (s, c) = MathF.SinCos(x);

    /// <summary>
    /// x is a copy, so a caller may pass the same variable as x and as s or c.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void sincos(float3 x, out float3 s, out float3 c)
    {
        sincos(x.x, out s.x, out c.x);
        sincos(x.y, out s.y, out c.y);
        sincos(x.z, out s.z, out c.z);
    }

    /// <summary>Degrees to radians.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float radians(float degrees) => degrees * TORADIANS;

    /// <summary>Radians to degrees.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float degrees(float radians) => radians * TODEGREES;
}
