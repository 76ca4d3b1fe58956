using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// Rounding and float-to-int conversion. The rules here are fixed on purpose so results do not depend on
// the platform or on MidpointRounding defaults: round is half-to-even, trunc_to_int saturates.
public static partial class math
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float floor(float x) => MathF.Floor(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ceil(float x) => MathF.Ceiling(x);

    /// <summary>Drops the fraction, toward zero; stays a float (see <see cref="trunc_to_int(float)"/> for an int).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float trunc(float x) => MathF.Truncate(x);

    /// <summary>Nearest integer, ties to even (banker's): 0.5 → 0, 1.5 → 2, 2.5 → 2, -1.5 → -2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float round(float x) => MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>Nearest integer, ties to even (banker's), as <see cref="round(float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double round(double x) => Math.Round(x, MidpointRounding.ToEven);

    /// <summary>
    /// Truncates toward zero to an int and saturates: NaN → 0, x ≥ 2^31 → <see cref="int.MaxValue"/>,
    /// x &lt; -2^31 → <see cref="int.MinValue"/> (the float just below -2^31 is already far below -2^31 - 1).
    /// Spelled out rather than left to a C# cast, whose out-of-range result has differed between runtimes and CPUs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int trunc_to_int(float x)
    {
        if (float.IsNaN(x)) return 0;
        if (x >= 2147483648f) return int.MaxValue;
        if (x < -2147483648f) return int.MinValue;
        return (int)x;
    }

    /// <summary>
    /// Truncates toward zero to an int and saturates: NaN → 0, x ≥ 2^31 → <see cref="int.MaxValue"/>,
    /// x ≤ -2^31 - 1 → <see cref="int.MinValue"/>; values in between truncate (-2147483648.9 → int.MinValue exactly).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int trunc_to_int(double x)
    {
        if (double.IsNaN(x)) return 0;
        if (x >= 2147483648.0) return int.MaxValue;
        if (x <= -2147483649.0) return int.MinValue;
        return (int)x;
    }

    /// <summary>Same as <see cref="trunc_to_int(float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int toint_trunc(float x) => trunc_to_int(x);

    /// <summary>Same as <see cref="trunc_to_int(double)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int toint_trunc(double x) => trunc_to_int(x);

    /// <summary>Per component, with the saturating rule of <see cref="trunc_to_int(float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int2 trunc_to_int(float2 x) => new(trunc_to_int(x.x), trunc_to_int(x.y));

    /// <summary>Per component, with the saturating rule of <see cref="trunc_to_int(float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int3 trunc_to_int(float3 x) => new(trunc_to_int(x.x), trunc_to_int(x.y), trunc_to_int(x.z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 floor(float2 x) => new(floor(x.x), floor(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 floor(float3 x) => new(floor(x.x), floor(x.y), floor(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 floor(float4 x) => new(floor(x.x), floor(x.y), floor(x.z), floor(x.w));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 ceil(float2 x) => new(ceil(x.x), ceil(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 ceil(float3 x) => new(ceil(x.x), ceil(x.y), ceil(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 ceil(float4 x) => new(ceil(x.x), ceil(x.y), ceil(x.z), ceil(x.w));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 trunc(float2 x) => new(trunc(x.x), trunc(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 trunc(float3 x) => new(trunc(x.x), trunc(x.y), trunc(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 trunc(float4 x) => new(trunc(x.x), trunc(x.y), trunc(x.z), trunc(x.w));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 round(float2 x) => new(round(x.x), round(x.y));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 round(float3 x) => new(round(x.x), round(x.y), round(x.z));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 round(float4 x) => new(round(x.x), round(x.y), round(x.z), round(x.w));
}
