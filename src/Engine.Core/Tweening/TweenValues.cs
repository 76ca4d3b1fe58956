using Engine.Core.Mathematics;

namespace Engine.Core.Tweening;

/// <summary>How a tweened type blends and snaps. Implemented by empty structs so the calls resolve at compile time.</summary>
public interface ITweenValue<T>
{
    /// <summary>Blend from a (t = 0) to b (t = 1); t may leave [0, 1] for overshooting eases.</summary>
    static abstract T Lerp(T a, T b, float t);

    /// <summary>The value with every component rounded to a whole number (for tweens that snap).</summary>
    static abstract T Round(T value);
}

public readonly struct FloatValue : ITweenValue<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Round(float value) => MathF.Round(value);
}

public readonly struct Float2Value : ITweenValue<float2>
{
    public static float2 Lerp(float2 a, float2 b, float t) => a + (b - a) * t;
    public static float2 Round(float2 value) => math.round(value);
}

public readonly struct Float3Value : ITweenValue<float3>
{
    public static float3 Lerp(float3 a, float3 b, float t) => a + (b - a) * t;
    public static float3 Round(float3 value) => math.round(value);
}

public readonly struct Float4Value : ITweenValue<float4>
{
    public static float4 Lerp(float4 a, float4 b, float t) => a + (b - a) * t;
    public static float4 Round(float4 value) => math.round(value);
}

public readonly struct ColorValue : ITweenValue<LinearColor>
{
    public static LinearColor Lerp(LinearColor a, LinearColor b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    // Colour channels are fractions; rounding them to whole numbers would only ever give 0 or 1.
    public static LinearColor Round(LinearColor value) => value;
}

/// <summary>Rotations blend along the shorter arc at constant angular speed.</summary>
public readonly struct RotationValue : ITweenValue<quaternion>
{
    public static quaternion Lerp(quaternion a, quaternion b, float t) => math.slerp(a, b, t);
    public static quaternion Round(quaternion value) => value;
}

/// <summary>A tween of one value between a start and an end, read and written through a getter and a setter.</summary>
internal sealed class ValueTween<T, TValue> : Tween where TValue : struct, ITweenValue<T>
{
    internal Func<T>? Getter;
    internal Action<T>? Setter;
    internal T Start = default!;
    internal T End = default!;
    internal bool HasStart;

    protected override void Begin()
    {
        if (!HasStart) Start = Getter!();
    }

    protected override void Apply(float progress)
    {
        var value = TValue.Lerp(Start, End, progress);
        Setter!(Snapping ? TValue.Round(value) : value);
    }

    protected override void Clear()
    {
        Getter = null;
        Setter = null;
        Start = default!;
        End = default!;
        HasStart = false;
    }
}
