using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

public static partial class math
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float abs(float x) => MathF.Abs(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int abs(int x) => Math.Abs(x);

    /// <summary>-1, 0 or 1; 0 for both zeros and for NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float sign(float x) => (x > 0f ? 1f : 0f) - (x < 0f ? 1f : 0f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int sign(int x) => Math.Sign(x);

    /// <summary>The smaller of the two. Compiles to one compare-select: if either is NaN the result is <paramref name="y"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float min(float x, float y) => x < y ? x : y;

    /// <summary>The larger of the two. If either is NaN the result is <paramref name="y"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float max(float x, float y) => x > y ? x : y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int min(int x, int y) => x < y ? x : y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int max(int x, int y) => x > y ? x : y;

    /// <summary><paramref name="x"/> limited to [a, b], computed as max(a, min(b, x)); if a &gt; b the result is a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float clamp(float x, float a, float b) => max(a, min(b, x));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int clamp(int x, int a, int b) => max(a, min(b, x));

    /// <summary>Clamp to [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float saturate(float x) => clamp(x, 0f, 1f);

    /// <summary><c>a + t * (b - a)</c>; t is not clamped, so values outside [0, 1] extrapolate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float lerp(float a, float b, float t) => a + t * (b - a);

    /// <summary>Inverse of <see cref="lerp(float, float, float)"/>: where x sits between a (0) and b (1), not clamped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float unlerp(float a, float b, float x) => (x - a) / (b - a);

    /// <summary>Maps x from [srcStart, srcEnd] onto [dstStart, dstEnd] linearly, not clamped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float remap(float srcStart, float srcEnd, float dstStart, float dstEnd, float x) =>
        lerp(dstStart, dstEnd, unlerp(srcStart, srcEnd, x));

    /// <summary>Hermite 0→1 as x goes from a to b: t²(3 − 2t) with t = saturate((x − a) / (b − a)).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float smoothstep(float a, float b, float x)
    {
        var t = saturate((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    /// <summary>1 when <paramref name="x"/> &gt;= <paramref name="threshold"/>, else 0 (note the argument order: threshold first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float step(float threshold, float x) => x >= threshold ? 1f : 0f;

    /// <summary><c>a * b + c</c> (not fused: results match the plain expression on every platform).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float mad(float a, float b, float c) => a * b + c;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float sqrt(float x) => MathF.Sqrt(x);

    /// <summary>1 / sqrt(x): +∞ for 0, NaN for negatives.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float rsqrt(float x) => 1f / MathF.Sqrt(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float rcp(float x) => 1f / x;

    /// <summary>x − floor(x), in [0, 1) for finite x (so frac(-0.25) is 0.75).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float frac(float x) => x - MathF.Floor(x);

    /// <summary>Remainder with the sign of x (C's fmod, C#'s %): fmod(-5, 3) is -2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float fmod(float x, float y) => x % y;

    /// <summary>Splits x into an integral part (toward zero) and the fractional rest with x's sign: modf(-2.5) is -0.5 with i = -2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float modf(float x, out float i)
    {
        i = MathF.Truncate(x);
        return x - i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float pow(float x, float y) => MathF.Pow(x, y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float exp(float x) => MathF.Exp(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float exp2(float x) => MathF.Pow(2f, x);

    /// <summary>Natural logarithm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float log(float x) => MathF.Log(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float log2(float x) => MathF.Log2(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float log10(float x) => MathF.Log10(x);
}
