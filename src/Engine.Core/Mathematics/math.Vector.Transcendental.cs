/*
 * Extends the scalar trigonometric, exponential, logarithmic and remainder functions to float2,
 * float3 and float4. An overload calls the scalar function of the same name once per component and
 * packs the results in x, y, z, w order, so components stay independent and no state is kept.
 * Degrees appear only as the input of radians and the output of degrees; convert with radians
 * before calling sin, cos or tan on content given in degrees. Domain limits and rounding come from
 * the scalar functions.
 */
using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// Per-component vector forms of the trigonometric, exponential and angle-unit functions (radians throughout).
public static partial class math
{
    /// <summary>
    /// Components are treated as unrelated angles: (0, PIHALF) gives about (0, 1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 sin(float2 x) => new(sin(x.x), sin(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 sin(float3 x) => new(sin(x.x), sin(x.y), sin(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 sin(float4 x) => new(sin(x.x), sin(x.y), sin(x.z), sin(x.w));

    /// <summary>
    /// Runs a quarter turn ahead of sin, so (0, PI) gives about (1, -1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 cos(float2 x) => new(cos(x.x), cos(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 cos(float3 x) => new(cos(x.x), cos(x.y), cos(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 cos(float4 x) => new(cos(x.x), cos(x.y), cos(x.z), cos(x.w));

    /// <summary>
    /// Grows without bound as a component nears an odd multiple of PIHALF, so results there are
    /// huge and very sensitive to rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 tan(float2 x) => new(tan(x.x), tan(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 tan(float3 x) => new(tan(x.x), tan(x.y), tan(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 tan(float4 x) => new(tan(x.x), tan(x.y), tan(x.z), tan(x.w));

    /// <summary>
    /// Inputs are sines and must lie in -1..1; results lie in -PIHALF..PIHALF. Rounding can push a
    /// computed sine just past 1, so clamp such values first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 asin(float2 x) => new(asin(x.x), asin(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 asin(float3 x) => new(asin(x.x), asin(x.y), asin(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 asin(float4 x) => new(asin(x.x), asin(x.y), asin(x.z), asin(x.w));

    /// <summary>
    /// Shares the -1..1 input range of asin but returns 0..PI: (1, -1) gives about (0, PI). The
    /// same care with rounding applies to computed cosines.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 acos(float2 x) => new(acos(x.x), acos(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 acos(float3 x) => new(acos(x.x), acos(x.y), acos(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 acos(float4 x) => new(acos(x.x), acos(x.y), acos(x.z), acos(x.w));

    /// <summary>
    /// Accepts any slope but returns angles between -PIHALF and PIHALF only, since a ratio cannot
    /// tell opposite directions apart. Use atan2 when the quadrant matters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 atan(float2 x) => new(atan(x.x), atan(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 atan(float3 x) => new(atan(x.x), atan(x.y), atan(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 atan(float4 x) => new(atan(x.x), atan(x.y), atan(x.z), atan(x.w));

    /// <summary>
    /// Takes degrees and returns radians: (180, 90) gives about (PI, PIHALF). Applying it to an
    /// angle already in radians shrinks that angle about 57 times.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 radians(float2 x) => new(radians(x.x), radians(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 radians(float3 x) => new(radians(x.x), radians(x.y), radians(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 radians(float4 x) => new(radians(x.x), radians(x.y), radians(x.z), radians(x.w));

    /// <summary>
    /// Undoes radians up to rounding: (PI, PIHALF) gives about (180, 90). The result suits display
    /// or content, not the trigonometric functions here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 degrees(float2 x) => new(degrees(x.x), degrees(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 degrees(float3 x) => new(degrees(x.x), degrees(x.y), degrees(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 degrees(float4 x) => new(degrees(x.x), degrees(x.y), degrees(x.z), degrees(x.w));

    /// <summary>
    /// Raises e to each component: (0, 1) gives about (1, 2.718). Components above roughly 88.7
    /// exceed the float range.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 exp(float2 x) => new(exp(x.x), exp(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 exp(float3 x) => new(exp(x.x), exp(x.y), exp(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 exp(float4 x) => new(exp(x.x), exp(x.y), exp(x.z), exp(x.w));

    /// <summary>
    /// Base-2 counterpart of exp: (3, -1) gives (8, 0.5). Components of 128 or more exceed the
    /// float range.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 exp2(float2 x) => new(exp2(x.x), exp2(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 exp2(float3 x) => new(exp2(x.x), exp2(x.y), exp2(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 exp2(float4 x) => new(exp2(x.x), exp2(x.y), exp2(x.z), exp2(x.w));

    /// <summary>
    /// Natural logarithm, the inverse of exp, so (1, E) gives about (0, 1). The logarithm is
    /// defined for positive components only, and this holds for log2 and log10 too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 log(float2 x) => new(log(x.x), log(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 log(float3 x) => new(log(x.x), log(x.y), log(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 log(float4 x) => new(log(x.x), log(x.y), log(x.z), log(x.w));

    /// <summary>
    /// Inverse of exp2: (8, 0.5) gives (3, -1), so a step of one in the result means a doubling of
    /// the input.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 log2(float2 x) => new(log2(x.x), log2(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 log2(float3 x) => new(log2(x.x), log2(x.y), log2(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 log2(float4 x) => new(log2(x.x), log2(x.y), log2(x.z), log2(x.w));

    /// <summary>
    /// Counts powers of ten: (100, 0.1) gives about (2, -1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 log10(float2 x) => new(log10(x.x), log10(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 log10(float3 x) => new(log10(x.x), log10(x.y), log10(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 log10(float4 x) => new(log10(x.x), log10(x.y), log10(x.z), log10(x.w));

    /// <summary>
    /// The y argument comes first. In y.x the first letter names the argument and the second its
    /// component, so the pairs are matched by slot. For example y = (1, 0) with x = (0, -1) gives
    /// about (PIHALF, PI); plain atan could not return that second angle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 atan2(float2 y, float2 x) => new(atan2(y.x, x.x), atan2(y.y, x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 atan2(float3 y, float3 x) => new(atan2(y.x, x.x), atan2(y.y, x.y), atan2(y.z, x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 atan2(float4 y, float4 x) => new(atan2(y.x, x.x), atan2(y.y, x.y), atan2(y.z, x.z), atan2(y.w, x.w));

    /// <summary>
    /// Each base in x has its own exponent in y: (2, 3) and (3, 2) give (8, 9). A negative base
    /// with a fractional exponent has no real result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 pow(float2 x, float2 y) => new(pow(x.x, y.x), pow(x.y, y.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 pow(float3 x, float3 y) => new(pow(x.x, y.x), pow(x.y, y.y), pow(x.z, y.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 pow(float4 x, float4 y) => new(pow(x.x, y.x), pow(x.y, y.y), pow(x.z, y.z), pow(x.w, y.w));

    /// <summary>
    /// Remainder of x divided by y, with a separate divisor per component: (7, 5.5) and (4, 2) give
    /// (3, 1.5). Scalar fmod settles the sign for negative inputs and the result for a zero
    /// divisor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 fmod(float2 x, float2 y) => new(fmod(x.x, y.x), fmod(x.y, y.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 fmod(float3 x, float3 y) => new(fmod(x.x, y.x), fmod(x.y, y.y), fmod(x.z, y.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 fmod(float4 x, float4 y) => new(fmod(x.x, y.x), fmod(x.y, y.y), fmod(x.z, y.z), fmod(x.w, y.w));
}
