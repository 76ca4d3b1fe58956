/*
 * Applies scalar maths functions to float2, float3 and float4 values one component at a time, so
 * vector code can use the same function names as scalar code. Control goes straight from an
 * overload to the scalar overload of the same name, chosen because the arguments are floats, and
 * the results fill the new vector in x, y, z, w order. Components never mix: a NaN or out-of-range
 * value in one leaves the others unaffected. Nothing is stored between calls, so call order does
 * not matter. Edge-case behaviour is decided in the scalar functions, and a change there reaches
 * all three widths.
 */
using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// Per-component vector forms of the scalar functions in math.Scalar.cs; each follows its scalar rule exactly.
public static partial class math
{
    /// <summary>
    /// Drops the sign of each component separately, so (-3, 4) gives (3, 4). This is not the
    /// vector's length, which would be 5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 abs(float2 x) => new(abs(x.x), abs(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 abs(float3 x) => new(abs(x.x), abs(x.y), abs(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 abs(float4 x) => new(abs(x.x), abs(x.y), abs(x.z), abs(x.w));

    /// <summary>
    /// Signs are taken per component, so the result is generally not a unit direction: (-3, 4)
    /// gives (-1, 1), whose length is about 1.41.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 sign(float2 x) => new(sign(x.x), sign(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 sign(float3 x) => new(sign(x.x), sign(x.y), sign(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 sign(float4 x) => new(sign(x.x), sign(x.y), sign(x.z), sign(x.w));

    /// <summary>
    /// Roots are taken per component: (4, 9) gives (2, 3). A negative component has no real root
    /// and affects its own slot alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 sqrt(float2 x) => new(sqrt(x.x), sqrt(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 sqrt(float3 x) => new(sqrt(x.x), sqrt(x.y), sqrt(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 sqrt(float4 x) => new(sqrt(x.x), sqrt(x.y), sqrt(x.z), sqrt(x.w));

    /// <summary>
    /// Inverts the root of each component separately, so (4, 0.25) gives about (0.5, 2).
    /// Multiplying a vector by its own rsqrt does not normalise it; that takes one scalar rsqrt of
    /// the squared length, as LookRotationSafe does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 rsqrt(float2 x) => new(rsqrt(x.x), rsqrt(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 rsqrt(float3 x) => new(rsqrt(x.x), rsqrt(x.y), rsqrt(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 rsqrt(float4 x) => new(rsqrt(x.x), rsqrt(x.y), rsqrt(x.z), rsqrt(x.w));

    /// <summary>
    /// Per-component reciprocal: (2, 4) gives (0.5, 0.25). How a zero component comes out is
    /// settled by scalar rcp.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 rcp(float2 x) => new(rcp(x.x), rcp(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 rcp(float3 x) => new(rcp(x.x), rcp(x.y), rcp(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 rcp(float4 x) => new(rcp(x.x), rcp(x.y), rcp(x.z), rcp(x.w));

    /// <summary>
    /// Limits each component to 0..1 by itself, so (1.5, 0.5) becomes (1, 0.5). The ratio between
    /// components, and so a direction or hue, can change.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 saturate(float2 x) => new(saturate(x.x), saturate(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 saturate(float3 x) => new(saturate(x.x), saturate(x.y), saturate(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 saturate(float4 x) => new(saturate(x.x), saturate(x.y), saturate(x.z), saturate(x.w));

    /// <summary>
    /// Keeps the fractional part of each component: (1.25, 3.5) gives (0.25, 0.5). The treatment of
    /// negative values comes from scalar frac.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 frac(float2 x) => new(frac(x.x), frac(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 frac(float3 x) => new(frac(x.x), frac(x.y), frac(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 frac(float4 x) => new(frac(x.x), frac(x.y), frac(x.z), frac(x.w));

    /// <summary>
    /// Picks the smaller value slot by slot, so the result may equal neither input: (1, 5) and (3,
    /// 2) give (1, 2). Applied to two points, this yields the low corner of the box around them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 min(float2 x, float2 y) => new(min(x.x, y.x), min(x.y, y.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 min(float3 x, float3 y) => new(min(x.x, y.x), min(x.y, y.y), min(x.z, y.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 min(float4 x, float4 y) => new(min(x.x, y.x), min(x.y, y.y), min(x.z, y.z), min(x.w, y.w));

    /// <summary>
    /// Counterpart of min: (1, 5) and (3, 2) give (3, 5), the high corner of the box around two
    /// points. It does not return the largest component of one vector.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 max(float2 x, float2 y) => new(max(x.x, y.x), max(x.y, y.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 max(float3 x, float3 y) => new(max(x.x, y.x), max(x.y, y.y), max(x.z, y.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 max(float4 x, float4 y) => new(max(x.x, y.x), max(x.y, y.y), max(x.z, y.z), max(x.w, y.w));

    /// <summary>
    /// The threshold comes first and the tested value second; swapping them inverts the outcome.
    /// With threshold (1, 1), x = (0, 2) gives (0, 1), which works as a per-component mask.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 step(float2 threshold, float2 x) => new(step(threshold.x, x.x), step(threshold.y, x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 step(float3 threshold, float3 x) => new(step(threshold.x, x.x), step(threshold.y, x.y), step(threshold.z, x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 step(float4 threshold, float4 x) => new(step(threshold.x, x.x), step(threshold.y, x.y), step(threshold.z, x.z), step(threshold.w, x.w));

    /// <summary>
    /// Here a holds the lower bounds and b the upper ones, with a separate range for each
    /// component. For example x = (-1, 5), a = (0, 0), b = (1, 3) gives (0, 3). Keep a at or below
    /// b in every component.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 clamp(float2 x, float2 a, float2 b) => new(clamp(x.x, a.x, b.x), clamp(x.y, a.y, b.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 clamp(float3 x, float3 a, float3 b) => new(clamp(x.x, a.x, b.x), clamp(x.y, a.y, b.y), clamp(x.z, a.z, b.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 clamp(float4 x, float4 a, float4 b) => new(clamp(x.x, a.x, b.x), clamp(x.y, a.y, b.y), clamp(x.z, a.z, b.z), clamp(x.w, a.w, b.w));

    /// <summary>
    /// The weight t is a vector, so components can blend by different amounts: a = (0, 0), b = (10,
    /// 10), t = (0.5, 0.25) gives (5, 2.5). For a uniform blend, repeat one weight in all
    /// components.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 lerp(float2 a, float2 b, float2 t) => new(lerp(a.x, b.x, t.x), lerp(a.y, b.y, t.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 lerp(float3 a, float3 b, float3 t) => new(lerp(a.x, b.x, t.x), lerp(a.y, b.y, t.y), lerp(a.z, b.z, t.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 lerp(float4 a, float4 b, float4 t) => new(lerp(a.x, b.x, t.x), lerp(a.y, b.y, t.y), lerp(a.z, b.z, t.z), lerp(a.w, b.w, t.w));

    /// <summary>
    /// The edges a and b come before the value x, unlike clamp, which takes the value first. Each
    /// component has its own edges; halfway between them, as with 0, 10 and 5, the result is 0.5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 smoothstep(float2 a, float2 b, float2 x) => new(smoothstep(a.x, b.x, x.x), smoothstep(a.y, b.y, x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 smoothstep(float3 a, float3 b, float3 x) => new(smoothstep(a.x, b.x, x.x), smoothstep(a.y, b.y, x.y), smoothstep(a.z, b.z, x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 smoothstep(float4 a, float4 b, float4 x) => new(smoothstep(a.x, b.x, x.x), smoothstep(a.y, b.y, x.y), smoothstep(a.z, b.z, x.z), smoothstep(a.w, b.w, x.w));

    /// <summary>
    /// Inverse of lerp: finds where x lies between a and b, so 10, 20 and 15 give 0.5. A component
    /// whose a equals b has no such position, and its result is left to scalar unlerp.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 unlerp(float2 a, float2 b, float2 x) => new(unlerp(a.x, b.x, x.x), unlerp(a.y, b.y, x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 unlerp(float3 a, float3 b, float3 x) => new(unlerp(a.x, b.x, x.x), unlerp(a.y, b.y, x.y), unlerp(a.z, b.z, x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 unlerp(float4 a, float4 b, float4 x) => new(unlerp(a.x, b.x, x.x), unlerp(a.y, b.y, x.y), unlerp(a.z, b.z, x.z), unlerp(a.w, b.w, x.w));

    /// <summary>
    /// Computes a * b + c per component: 2, 3 and 1 give 7. The product stays a vector and is not
    /// summed as a dot product would be.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 mad(float2 a, float2 b, float2 c) => new(mad(a.x, b.x, c.x), mad(a.y, b.y, c.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 mad(float3 a, float3 b, float3 c) => new(mad(a.x, b.x, c.x), mad(a.y, b.y, c.y), mad(a.z, b.z, c.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 mad(float4 a, float4 b, float4 c) => new(mad(a.x, b.x, c.x), mad(a.y, b.y, c.y), mad(a.z, b.z, c.z), mad(a.w, b.w, c.w));

    /// <summary>
    /// Carries x from the source range to the destination range, with separate ranges per
    /// component. For example, 5 in 0..10 mapped to 100..200 gives 150. All five parameters share
    /// one type, so the compiler cannot catch swapped arguments; keep the order source start,
    /// source end, destination start, destination end, value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 remap(float2 srcStart, float2 srcEnd, float2 dstStart, float2 dstEnd, float2 x) => new(remap(srcStart.x, srcEnd.x, dstStart.x, dstEnd.x, x.x), remap(srcStart.y, srcEnd.y, dstStart.y, dstEnd.y, x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 remap(float3 srcStart, float3 srcEnd, float3 dstStart, float3 dstEnd, float3 x) => new(remap(srcStart.x, srcEnd.x, dstStart.x, dstEnd.x, x.x), remap(srcStart.y, srcEnd.y, dstStart.y, dstEnd.y, x.y), remap(srcStart.z, srcEnd.z, dstStart.z, dstEnd.z, x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 remap(float4 srcStart, float4 srcEnd, float4 dstStart, float4 dstEnd, float4 x) => new(remap(srcStart.x, srcEnd.x, dstStart.x, dstEnd.x, x.x), remap(srcStart.y, srcEnd.y, dstStart.y, dstEnd.y, x.y), remap(srcStart.z, srcEnd.z, dstStart.z, dstEnd.z, x.z), remap(srcStart.w, srcEnd.w, dstStart.w, dstEnd.w, x.w));
}
