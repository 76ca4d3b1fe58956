using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// Quaternion operations. Rotations are unit quaternions; mul(a, b) applies b first.
public static partial class math
{
    /// <summary>Hamilton product a·b: the rotation b followed by a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion mul(quaternion a, quaternion b)
    {
        float4 p = a.value, q = b.value;
        return new quaternion(
            p.w * q.x + p.x * q.w + p.y * q.z - p.z * q.y,
            p.w * q.y - p.x * q.z + p.y * q.w + p.z * q.x,
            p.w * q.z + p.x * q.y - p.y * q.x + p.z * q.w,
            p.w * q.w - p.x * q.x - p.y * q.y - p.z * q.z);
    }

    /// <summary>v rotated by the unit quaternion q (q·v·q*), without building a matrix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 mul(quaternion q, float3 v)
    {
        var u = q.value.xyz;
        var t = 2f * cross(u, v);
        return v + q.value.w * t + cross(u, t);
    }

    /// <inheritdoc cref="mul(quaternion, float3)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 rotate(quaternion q, float3 v) => mul(q, v);

    /// <summary>Where q sends +z (forward).</summary>
    public static float3 forward(quaternion q) => mul(q, new float3(0f, 0f, 1f));

    /// <summary>Where q sends +y (up).</summary>
    public static float3 up(quaternion q) => mul(q, new float3(0f, 1f, 0f));

    /// <summary>Where q sends +x (right).</summary>
    public static float3 right(quaternion q) => mul(q, new float3(1f, 0f, 0f));

    /// <summary>(-x, -y, -z, w): the inverse of a unit quaternion.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion conjugate(quaternion q) => new(-q.value.x, -q.value.y, -q.value.z, q.value.w);

    /// <summary>
    /// conjugate(q) / dot(q, q): the true inverse for any non-zero q, so mul(q, inverse(q)) is identity even when q
    /// has drifted off unit length. The zero quaternion gives non-finite components.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion inverse(quaternion q) => new(conjugate(q).value * (1f / dot(q, q)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float dot(quaternion a, quaternion b) => dot(a.value, b.value);

    public static float length(quaternion q) => length(q.value);

    public static float lengthsq(quaternion q) => dot(q.value, q.value);

    /// <summary>q scaled to unit length; the zero quaternion gives NaN components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion normalize(quaternion q) => new(normalize(q.value));

    /// <summary>q scaled to unit length, or <see cref="quaternion.identity"/> when dot(q, q) is at or below <see cref="FLT_MIN_NORMAL"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion normalizesafe(quaternion q) => normalizesafe(q, quaternion.identity);

    /// <summary>q scaled to unit length, or <paramref name="defaultValue"/> when dot(q, q) is at or below <see cref="FLT_MIN_NORMAL"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion normalizesafe(quaternion q, quaternion defaultValue)
    {
        var len = dot(q.value, q.value);
        return len <= FLT_MIN_NORMAL ? defaultValue : new quaternion(q.value * rsqrt(len));
    }

    /// <summary>
    /// Normalised linear blend from a (t = 0) to b (t = 1) along the shorter arc: when dot(a, b) &lt; 0, b is negated
    /// first (same rotation, other hemisphere). Cheaper than <see cref="slerp"/>; angular speed is not constant.
    /// </summary>
    public static quaternion nlerp(quaternion a, quaternion b, float t)
    {
        var bv = dot(a, b) < 0f ? -b.value : b.value;
        return normalize(new quaternion(lerp(a.value, bv, t)));
    }

    /// <summary>
    /// Constant-speed blend from a (t = 0) to b (t = 1) along the shorter arc (b negated when dot(a, b) &lt; 0).
    /// Falls back to <see cref="nlerp"/> when the two are within about 2° where the sine ratio loses precision.
    /// </summary>
    public static quaternion slerp(quaternion a, quaternion b, float t)
    {
        var d = dot(a, b);
        var bv = b.value;
        if (d < 0f)
        {
            d = -d;
            bv = -bv;
        }

        if (d > 0.9995f)
            return nlerp(a, new quaternion(bv), t);

        var angle = MathF.Acos(d);
        var invSin = 1f / MathF.Sin(angle);
        var wa = MathF.Sin((1f - t) * angle) * invSin;
        var wb = MathF.Sin(t * angle) * invSin;
        return new quaternion(a.value * wa + bv * wb);
    }

    /// <summary>Angle in radians, in [0, π], of the rotation taking unit quaternion a to unit quaternion b.</summary>
    public static float angle(quaternion a, quaternion b)
    {
        var d = MathF.Min(MathF.Abs(dot(a, b)), 1f);
        return 2f * MathF.Acos(d);
    }
}
