/*
 * Turns a getter, setter and end value, or a setter with both ends, into a running tween. Each
 * overload only picks the `ITweenValue` struct that blends and rounds its type, then hands over to
 * `Value`, which rents a pooled `ValueTween`, fills it and returns its handle. The setter is not
 * called during creation.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tweening;

// Value tweens: "To" reads the start through the getter when the tween begins (after its delay); "FromTo" starts
// from the given value.
public sealed partial class TweenManager
{
    /// <summary>
    /// The `default` start is a placeholder: with `hasStart` false, `Begin` overwrites it. If the
    /// getter then returns 2 and `end` is 10, progress 0.25 writes 4.
    /// </summary>
    public TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Value<float, FloatValue>(Required(getter), setter, false, default, end, duration);

    public TweenHandle To(Func<float2> getter, Action<float2> setter, float2 end, float duration) =>
        Value<float2, Float2Value>(Required(getter), setter, false, default, end, duration);

    public TweenHandle To(Func<float3> getter, Action<float3> setter, float3 end, float duration) =>
        Value<float3, Float3Value>(Required(getter), setter, false, default, end, duration);

    public TweenHandle To(Func<float4> getter, Action<float4> setter, float4 end, float duration) =>
        Value<float4, Float4Value>(Required(getter), setter, false, default, end, duration);

    /// <summary>
    /// `ColorValue.Round` returns its input, so `SetSnapping` changes nothing here.
    /// </summary>
    public TweenHandle To(Func<LinearColor> getter, Action<LinearColor> setter, LinearColor end, float duration) =>
        Value<LinearColor, ColorValue>(Required(getter), setter, false, default, end, duration);

    /// <summary>
    /// Slerp takes the shorter arc, so an end 270° away is reached by turning 90° the other way.
    /// </summary>
    public TweenHandle To(Func<quaternion> getter, Action<quaternion> setter, quaternion end, float duration) =>
        Value<quaternion, RotationValue>(Required(getter), setter, false, default, end, duration);

    /// <summary>
    /// The null getter is valid only together with `hasStart` true, which makes `Begin` skip the
    /// read.
    /// </summary>
    public TweenHandle FromTo(Action<float> setter, float start, float end, float duration) =>
        Value<float, FloatValue>(null, setter, true, start, end, duration);

    public TweenHandle FromTo(Action<float2> setter, float2 start, float2 end, float duration) =>
        Value<float2, Float2Value>(null, setter, true, start, end, duration);

    public TweenHandle FromTo(Action<float3> setter, float3 start, float3 end, float duration) =>
        Value<float3, Float3Value>(null, setter, true, start, end, duration);

    public TweenHandle FromTo(Action<float4> setter, float4 start, float4 end, float duration) =>
        Value<float4, Float4Value>(null, setter, true, start, end, duration);

    public TweenHandle FromTo(Action<LinearColor> setter, LinearColor start, LinearColor end, float duration) =>
        Value<LinearColor, ColorValue>(null, setter, true, start, end, duration);

    public TweenHandle FromTo(Action<quaternion> setter, quaternion start, quaternion end, float duration) =>
        Value<quaternion, RotationValue>(null, setter, true, start, end, duration);

    /// <summary>
    /// `Value` accepts a null getter for `FromTo`, so `To` must reject one here, before a tween is
    /// rented; otherwise it would fail only in `Begin`.
    /// </summary>
    private static T Required<T>(T getter) where T : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        return getter;
    }
}
