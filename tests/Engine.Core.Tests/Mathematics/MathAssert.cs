/*
 * Float comparisons for the math tests, with an absolute tolerance applied to the largest
 * component difference. Near compares stored values, while SameRotation accepts a quaternion or
 * its negation, so the choice between them decides whether a sign flip fails a test.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

internal static class MathAssert
{
    /// <summary>
    /// Absolute, not relative: callers with large or very small magnitudes have to pass their own
    /// tolerance.
    /// </summary>
    public const float Tolerance = 1e-5f;

    /// <summary>
    /// A NaN difference fails because comparisons with NaN are false; two equal infinities fail
    /// too, since their difference is NaN.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float3 expected, float3 actual, float tolerance = Tolerance) =>
        Assert.True(math.cmax(math.abs(expected - actual)) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float4 expected, float4 actual, float tolerance = Tolerance) =>
        Assert.True(math.cmax(math.abs(expected - actual)) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float4x4 expected, float4x4 actual, float tolerance = Tolerance)
    {
        // The indexer yields columns, so a failure names the column, not the row.
        for (var c = 0; c < 4; c++)
            Assert.True(math.cmax(math.abs(expected[c] - actual[c])) <= tolerance, $"column {c}: expected {expected}, got {actual}");
    }

    public static void Near(float3x3 expected, float3x3 actual, float tolerance = Tolerance)
    {
        for (var c = 0; c < 3; c++)
            Assert.True(math.cmax(math.abs(expected[c] - actual[c])) <= tolerance, $"column {c}: expected {expected}, got {actual}");
    }

    /// <summary>Same components (not merely the same rotation).</summary>
    public static void Near(quaternion expected, quaternion actual, float tolerance = Tolerance) =>
        Assert.True(math.cmax(math.abs(expected.value - actual.value)) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation: q and -q are equal here.</summary>
    public static void SameRotation(quaternion expected, quaternion actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(math.dot(expected, actual)) >= 1f - tolerance, $"expected {expected} (or its negation), got {actual}");
}
