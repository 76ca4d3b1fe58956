using Engine.Core.Mathematics;

namespace Game.core;

public static partial class utility
{
    /// <summary>Angle in degrees, in [0, 180], between two vectors; 0 when either is (nearly) zero.</summary>
    public static float angle(float3 from, float3 to)
    {
        var a = math.normalizesafe(from);
        var b = math.normalizesafe(to);
        var denominator = MathF.Sqrt(math.lengthsq(a) * math.lengthsq(b));
        if (denominator < kEpsilonNormalSqrt) return 0f;
        var cos = math.clamp(math.dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * rad_to_deg;
    }

    /// <summary>Angle in degrees of the turn from one rotation to the other; 0 within the <see cref="kEpsilon"/> tolerance.</summary>
    public static float angle(quaternion q1, quaternion q2)
    {
        var d = math.min(math.abs(math.dot(q1, q2)), 1f);
        return d > 1f - kEpsilon ? 0f : 2f * MathF.Acos(d) * rad_to_deg;
    }

    /// <summary>1, 0 or −1: on which side of <paramref name="axis"/> the turn from <paramref name="from"/> to <paramref name="to"/> lies.</summary>
    public static float get_signed_of_angle(float3 from, float3 to, float3 axis) => math.sign(math.dot(axis, math.cross(from, to)));

    /// <summary>
    /// The pitch-like middle Euler angle of <paramref name="q"/> in radians, clamped to ±π/2 where the asin argument
    /// leaves [−1, 1]; any result that is not a normal float (0, subnormal, infinite, NaN) is 0.
    /// </summary>
    public static float ComputeYAngle(quaternion q) => ComputeYAngle(q.value.x, q.value.y, q.value.z, q.value.w);

    /// <inheritdoc cref="ComputeYAngle(quaternion)"/>
    public static float ComputeYAngle(float x, float y, float z, float w)
    {
        var v = 2f * (w * y - z * x);
        var result = MathF.Abs(v) >= 1f ? math.sign(v) * 1.5707964f : MathF.Asin(v);
        return float.IsNormal(result) ? result : 0f;
    }

    /// <summary>Euler angles of <paramref name="q"/> about x, y and z, in degrees.</summary>
    public static float3 ToAngle_Degree(quaternion q) => ToAngle_Degree(q.value.x, q.value.y, q.value.z, q.value.w);

    /// <inheritdoc cref="ToAngle_Degree(quaternion)"/>
    public static float3 ToAngle_Degree(float x, float y, float z, float w) => new float3(
        MathF.Atan2(2f * (w * x + y * z), 1f - 2f * (x * x + y * y)),
        ComputeYAngle(x, y, z, w),
        MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (y * y + z * z))) * rad_to_deg;
}
