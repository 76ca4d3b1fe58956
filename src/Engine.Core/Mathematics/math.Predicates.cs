using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// Component tests (NaN, finite), their reductions, selection, and sums/min/max across components.
public static partial class math
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool isnan(float x) => float.IsNaN(x);

    /// <summary>False for NaN and both infinities.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool isfinite(float x) => float.IsFinite(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool isinf(float x) => float.IsInfinity(x);

    public static bool2 isnan(float2 v) => new(isnan(v.x), isnan(v.y));
    public static bool3 isnan(float3 v) => new(isnan(v.x), isnan(v.y), isnan(v.z));
    public static bool4 isnan(float4 v) => new(isnan(v.x), isnan(v.y), isnan(v.z), isnan(v.w));
    public static bool2 isfinite(float2 v) => new(isfinite(v.x), isfinite(v.y));
    public static bool3 isfinite(float3 v) => new(isfinite(v.x), isfinite(v.y), isfinite(v.z));
    public static bool4 isfinite(float4 v) => new(isfinite(v.x), isfinite(v.y), isfinite(v.z), isfinite(v.w));
    public static bool2 isinf(float2 v) => new(isinf(v.x), isinf(v.y));
    public static bool3 isinf(float3 v) => new(isinf(v.x), isinf(v.y), isinf(v.z));
    public static bool4 isinf(float4 v) => new(isinf(v.x), isinf(v.y), isinf(v.z), isinf(v.w));

    public static bool any(bool2 b) => b.x | b.y;
    public static bool any(bool3 b) => b.x | b.y | b.z;
    public static bool any(bool4 b) => b.x | b.y | b.z | b.w;
    public static bool all(bool2 b) => b.x & b.y;
    public static bool all(bool3 b) => b.x & b.y & b.z;
    public static bool all(bool4 b) => b.x & b.y & b.z & b.w;

    /// <summary>True when any component is non-zero (NaN counts as non-zero).</summary>
    public static bool any(float2 v) => v.x != 0f || v.y != 0f;
    /// <inheritdoc cref="any(float2)"/>
    public static bool any(float3 v) => v.x != 0f || v.y != 0f || v.z != 0f;
    /// <inheritdoc cref="any(float2)"/>
    public static bool any(float4 v) => v.x != 0f || v.y != 0f || v.z != 0f || v.w != 0f;
    /// <summary>True when every component is non-zero (NaN counts as non-zero).</summary>
    public static bool all(float2 v) => v.x != 0f && v.y != 0f;
    /// <inheritdoc cref="all(float2)"/>
    public static bool all(float3 v) => v.x != 0f && v.y != 0f && v.z != 0f;
    /// <inheritdoc cref="all(float2)"/>
    public static bool all(float4 v) => v.x != 0f && v.y != 0f && v.z != 0f && v.w != 0f;

    /// <summary><c>test ? trueValue : falseValue</c> — note the false value comes first, as in shader code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float select(float falseValue, float trueValue, bool test) => test ? trueValue : falseValue;

    /// <inheritdoc cref="select(float, float, bool)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int select(int falseValue, int trueValue, bool test) => test ? trueValue : falseValue;

    /// <inheritdoc cref="select(float, float, bool)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float2 select(float2 falseValue, float2 trueValue, bool test) => test ? trueValue : falseValue;

    /// <inheritdoc cref="select(float, float, bool)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 select(float3 falseValue, float3 trueValue, bool test) => test ? trueValue : falseValue;

    /// <inheritdoc cref="select(float, float, bool)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 select(float4 falseValue, float4 trueValue, bool test) => test ? trueValue : falseValue;

    /// <summary>Per component: the true value where the test is true. The false value comes first.</summary>
    public static float2 select(float2 falseValue, float2 trueValue, bool2 test) =>
        new(test.x ? trueValue.x : falseValue.x, test.y ? trueValue.y : falseValue.y);

    /// <inheritdoc cref="select(float2, float2, bool2)"/>
    public static float3 select(float3 falseValue, float3 trueValue, bool3 test) =>
        new(test.x ? trueValue.x : falseValue.x, test.y ? trueValue.y : falseValue.y, test.z ? trueValue.z : falseValue.z);

    /// <inheritdoc cref="select(float2, float2, bool2)"/>
    public static float4 select(float4 falseValue, float4 trueValue, bool4 test) =>
        new(test.x ? trueValue.x : falseValue.x, test.y ? trueValue.y : falseValue.y,
            test.z ? trueValue.z : falseValue.z, test.w ? trueValue.w : falseValue.w);

    public static float csum(float2 v) => v.x + v.y;
    public static float csum(float3 v) => v.x + v.y + v.z;
    public static float csum(float4 v) => v.x + v.y + v.z + v.w;
    public static int csum(int2 v) => v.x + v.y;
    public static int csum(int3 v) => v.x + v.y + v.z;
    public static float cmin(float2 v) => min(v.x, v.y);
    public static float cmin(float3 v) => min(min(v.x, v.y), v.z);
    public static float cmin(float4 v) => min(min(v.x, v.y), min(v.z, v.w));
    public static float cmax(float2 v) => max(v.x, v.y);
    public static float cmax(float3 v) => max(max(v.x, v.y), v.z);
    public static float cmax(float4 v) => max(max(v.x, v.y), max(v.z, v.w));
}
