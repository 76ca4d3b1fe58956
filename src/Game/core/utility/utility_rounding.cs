using Engine.Core.Mathematics;

namespace Game.core;

public static partial class utility
{
    /// <summary>
    /// <paramref name="x"/> to two decimals. Every step is single precision on purpose: x × 100 is rounded to a float
    /// before the half-to-even rounding, so 0.175 (stored as 0.17499999…) becomes 17.5 and then 18, where the same
    /// sum in double would give 17.
    /// </summary>
    public static float remove_accuracy_2(float x)
    {
        var hundredths = x * 100f;
        return math.trunc_to_int(math.round(hundredths)) * 0.01f;
    }

    /// <summary>Each component through <see cref="remove_accuracy_2(float)"/>.</summary>
    public static float2 remove_accuracy_2(float2 v) => new(remove_accuracy_2(v.x), remove_accuracy_2(v.y));

    /// <summary>Each component through <see cref="remove_accuracy_2(float)"/>.</summary>
    public static float3 remove_accuracy_2(float3 v) => new(remove_accuracy_2(v.x), remove_accuracy_2(v.y), remove_accuracy_2(v.z));

    /// <summary>
    /// <paramref name="x"/> to hundredths in double precision, as the hit-point chain rounds damage: x × 100 rounded
    /// half-to-even (10.125 → 10.12, 0.375 → 0.38), saturated to a 32-bit integer, times 0.01.
    /// </summary>
    public static double remove_accuracy_2(double x) => math.trunc_to_int(Math.Round(x * 100.0, MidpointRounding.ToEven)) * 0.01;
}
