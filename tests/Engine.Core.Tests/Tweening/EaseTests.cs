/*
 * Pins the shape of the easing curves that EaseFunctions.Evaluate computes from an ease and a
 * progress value. A table of inline rows gives three inner points per curve, and the theory adds
 * the two ends, which are the same for all rows. The second test reads that table back by
 * reflection and compares it with the enum, so the rows serve both as test data and as the list of
 * covered eases.
 */
using Engine.Core.Tests.Mathematics;
using Engine.Core.Tweening;

namespace Engine.Core.Tests.Tweening;

public class EaseTests
{
    // Values of each curve at a quarter, a half and three quarters of the way.
    [Theory]
    [InlineData(Ease.Linear, 0.250000f, 0.500000f, 0.750000f)]
    [InlineData(Ease.InSine, 0.076120f, 0.292893f, 0.617317f)]
    [InlineData(Ease.OutSine, 0.382683f, 0.707107f, 0.923880f)]
    [InlineData(Ease.InOutSine, 0.146447f, 0.500000f, 0.853553f)]
    [InlineData(Ease.InQuad, 0.062500f, 0.250000f, 0.562500f)]
    [InlineData(Ease.OutQuad, 0.437500f, 0.750000f, 0.937500f)]
    [InlineData(Ease.InOutQuad, 0.125000f, 0.500000f, 0.875000f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125000f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875000f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.062500f, 0.500000f, 0.937500f)]
    [InlineData(Ease.InQuart, 0.003906f, 0.062500f, 0.316406f)]
    [InlineData(Ease.OutQuart, 0.683594f, 0.937500f, 0.996094f)]
    [InlineData(Ease.InOutQuart, 0.031250f, 0.500000f, 0.968750f)]
    [InlineData(Ease.InQuint, 0.000977f, 0.031250f, 0.237305f)]
    [InlineData(Ease.OutQuint, 0.762695f, 0.968750f, 0.999023f)]
    [InlineData(Ease.InOutQuint, 0.015625f, 0.500000f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.005524f, 0.031250f, 0.176777f)]
    [InlineData(Ease.OutExpo, 0.823223f, 0.968750f, 0.994476f)]
    [InlineData(Ease.InOutExpo, 0.015625f, 0.500000f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.031754f, 0.133975f, 0.338562f)]
    [InlineData(Ease.OutCirc, 0.661438f, 0.866025f, 0.968246f)]
    [InlineData(Ease.InOutCirc, 0.066987f, 0.500000f, 0.933013f)]
    [InlineData(Ease.InBack, -0.064137f, -0.087698f, 0.182590f)]
    [InlineData(Ease.OutBack, 0.817410f, 1.087697f, 1.064137f)]
    [InlineData(Ease.InOutBack, -0.099682f, 0.500000f, 1.099682f)]
    [InlineData(Ease.InElastic, -0.005524f, -0.015625f, 0.088388f)]
    [InlineData(Ease.OutElastic, 0.911612f, 1.015625f, 1.005524f)]
    [InlineData(Ease.InOutElastic, 0.011969f, 0.500000f, 0.988031f)]
    [InlineData(Ease.InBounce, 0.027344f, 0.234375f, 0.527344f)]
    [InlineData(Ease.OutBounce, 0.472656f, 0.765625f, 0.972656f)]
    [InlineData(Ease.InOutBounce, 0.117188f, 0.500000f, 0.882812f)]
    public void Curve_passes_its_known_points(Ease ease, float quarter, float half, float threeQuarters)
    {
        MathAssert.Near(0f, EaseFunctions.Evaluate(ease, 0f));
        // For a quadratic, In gives 0.25² = 0.0625 and Out gives 1 - 0.75² = 0.4375. The Out rows
        // mirror the In rows as 1 - in(1 - t), which helps when working out a new pair.
        MathAssert.Near(quarter, EaseFunctions.Evaluate(ease, 0.25f));
        MathAssert.Near(half, EaseFunctions.Evaluate(ease, 0.5f));
        MathAssert.Near(threeQuarters, EaseFunctions.Evaluate(ease, 0.75f));
        MathAssert.Near(1f, EaseFunctions.Evaluate(ease, 1f));
    }

    [Fact]
    public void Every_ease_is_in_the_table_and_clamps_progress_outside_the_ends()
    {
        // Collects the first argument of each inline row on the theory above. Rows supplied
        // through another kind of data attribute would not be found here, and their eases would
        // count as missing.
        var tabled = typeof(EaseTests).GetMethod(nameof(Curve_passes_its_known_points))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (Ease)a.GetData(null!).First()[0]).ToHashSet();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // A new enum member without a row in the table fails here, even if its curve is right.
            Assert.Contains(ease, tabled);
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, -3f), 6);
            // Math.Clamp hands NaN back unchanged, so a clamp alone does not give this 0.
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN), 6);
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 7f), 6);
        }
    }
}
