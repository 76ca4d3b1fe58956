/*
 * Stateless math that turns a tween's raw progress into eased progress. Tween.ApplyAt calls
 * Evaluate, after any yoyo reversal, and hands the result to the subclass. Evaluate limits its
 * input once, then picks a formula; the private helpers rely on that limit and do not check again.
 * Many Out forms are the In form mirrored as 1 - f(1 - t), and InOut forms squeeze each half into
 * half the time and height, meeting at 0.5.
 */
namespace Engine.Core.Tweening;

/// <summary>
/// The ease curves: each maps progress t in [0, 1] to an eased progress with f(0) = 0 and f(1) = 1. Back and
/// Elastic leave [0, 1] between the ends. Input outside [0, 1] is clamped first; NaN counts as 0.
/// </summary>
public static class EaseFunctions
{
    // Back's overshoot: about 10% past the end for the in and out forms.
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Each half of the in-out form is drawn at half height, so the larger factor, about 2.59, is
    /// what still gives a 10% overshoot.
    /// </summary>
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // NaN fails the comparison and becomes 0; testing t < 0 instead would let it through to
        // the tweened value.
        t = t >= 0f ? MathF.Min(t, 1f) : 0f;
        // The exponentials never reach their limit, so the ends are special-cased: OutExpo at t =
        // 1 would otherwise stop at 1 - 2^-10, about 0.999. An undefined ease value plays as
        // linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => (1f - MathF.Cos(MathF.PI * t)) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => Out(t, 2),
            Ease.InOutQuad => InOutPower(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => Out(t, 3),
            Ease.InOutCubic => InOutPower(t, 3),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => Out(t, 4),
            Ease.InOutQuart => InOutPower(t, 4),
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => Out(t, 5),
            Ease.InOutQuint => InOutPower(t, 5),
            Ease.InExpo => t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => InOutExpo(t),
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Square(2f - 2f * t)) + 1f) / 2f,
            Ease.InBack => InBack(t),
            Ease.OutBack => 1f - InBack(1f - t),
            Ease.InOutBack => InOutBack(t),
            Ease.InElastic => InElastic(t),
            Ease.OutElastic => 1f - InElastic(1f - t),
            Ease.InOutElastic => InOutElastic(t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => t,
        };
    }

    private static float Square(float x) => x * x;

    private static float Out(float t, int power) => 1f - Power(1f - t, power);

    /// <summary>
    /// With power 2, t = 0.25 gives 0.5² / 2 = 0.125 and t = 0.75 gives 1 - 0.5² / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int power) =>
        t < 0.5f ? Power(2f * t, power) / 2f : 1f - Power(2f - 2f * t, power) / 2f;

    private static float Power(float x, int power)
    {
        var result = x;
        for (var i = 1; i < power; i++) result *= x;
        return result;
    }

    private static float InOutExpo(float t)
    {
        if (t == 0f || t == 1f) return t;
        return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, 10f - 20f * t)) / 2f;
    }

    /// <summary>
    /// Negative until t reaches about 0.63, which is the pull back below the start.
    /// </summary>
    private static float InBack(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);

    private static float InOutBack(float t)
    {
        const float s = BackInOutOvershoot;
        if (t < 0.5f)
        {
            var u = 2f * t;
            return u * u * ((s + 1f) * u - s) / 2f;
        }
        // Runs from -1 to 0 over the second half, so the result goes from 0.5 to 1.
        var v = 2f * t - 2f;
        return (v * v * ((s + 1f) * v + s) + 2f) / 2f;
    }

    private static float InElastic(float t)
    {
        if (t == 0f || t == 1f) return t;
        return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
    }

    private static float InOutElastic(float t)
    {
        if (t == 0f || t == 1f) return t;
        // The 11.125 shift puts the sine at -1 when t = 0.5, so both branches give 0.5 there and
        // join without a jump.
        var wave = MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod);
        return t < 0.5f
            ? -MathF.Pow(2f, 20f * t - 10f) * wave / 2f
            : MathF.Pow(2f, 10f - 20f * t) * wave / 2f + 1f;
    }

    // Four parabolic arcs, each lower than the last: the curve lands at 1 at t = 1/2.75, 2/2.75, 2.5/2.75 and 1.
    private static float OutBounce(float t)
    {
        // k is d squared, so the first arc reaches exactly 1 at t = 1 / d.
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) return k * Square(t - 1.5f / d) + 0.75f;
        if (t < 2.5f / d) return k * Square(t - 2.25f / d) + 0.9375f;
        return k * Square(t - 2.625f / d) + 0.984375f;
    }
}
