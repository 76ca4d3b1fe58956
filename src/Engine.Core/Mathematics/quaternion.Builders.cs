using System.Runtime.CompilerServices;

namespace Engine.Core.Mathematics;

// Rotations built from axes, Euler angles (radians) and look directions.
public partial struct quaternion
{
    /// <summary>Rotation by <paramref name="angle"/> radians about <paramref name="axis"/>, which must be unit length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion AxisAngle(float3 axis, float angle)
    {
        var (s, c) = MathF.SinCos(0.5f * angle);
        return new quaternion(new float4(axis * s, c));
    }

    /// <summary>Rotation about +x: positive angles turn up (+y) toward forward (+z), i.e. pitch the nose down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion RotateX(float angle)
    {
        var (s, c) = MathF.SinCos(0.5f * angle);
        return new quaternion(s, 0f, 0f, c);
    }

    /// <summary>Rotation about +y: positive angles turn forward (+z) toward right (+x), a clockwise yaw seen from above.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion RotateY(float angle)
    {
        var (s, c) = MathF.SinCos(0.5f * angle);
        return new quaternion(0f, s, 0f, c);
    }

    /// <summary>Rotation about +z: positive angles turn right (+x) toward up (+y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static quaternion RotateZ(float angle)
    {
        var (s, c) = MathF.SinCos(0.5f * angle);
        return new quaternion(0f, 0f, s, c);
    }

    // Euler builders. The name lists the axes in the order they are applied, so the product reads backwards:
    // EulerXYZ = qZ·qY·qX. Each takes the three angles as (x, y, z) whatever the order.
    // Built as products of single-axis rotations: a few more multiplies than a closed form, but obviously right.

    /// <summary>Turn about x, then y, then z: qZ·qY·qX. Angles in radians.</summary>
    public static quaternion EulerXYZ(float3 xyz) => math.mul(RotateZ(xyz.z), math.mul(RotateY(xyz.y), RotateX(xyz.x)));

    /// <summary>Turn about x, then z, then y: qY·qZ·qX. Angles in radians.</summary>
    public static quaternion EulerXZY(float3 xyz) => math.mul(RotateY(xyz.y), math.mul(RotateZ(xyz.z), RotateX(xyz.x)));

    /// <summary>Turn about y, then x, then z: qZ·qX·qY. Angles in radians.</summary>
    public static quaternion EulerYXZ(float3 xyz) => math.mul(RotateZ(xyz.z), math.mul(RotateX(xyz.x), RotateY(xyz.y)));

    /// <summary>Turn about y, then z, then x: qX·qZ·qY. Angles in radians.</summary>
    public static quaternion EulerYZX(float3 xyz) => math.mul(RotateX(xyz.x), math.mul(RotateZ(xyz.z), RotateY(xyz.y)));

    /// <summary>Turn about z, then x, then y: qY·qX·qZ — the default order for Euler angles in content. Angles in radians.</summary>
    public static quaternion EulerZXY(float3 xyz) => math.mul(RotateY(xyz.y), math.mul(RotateX(xyz.x), RotateZ(xyz.z)));

    /// <summary>Turn about z, then y, then x: qX·qY·qZ. Angles in radians.</summary>
    public static quaternion EulerZYX(float3 xyz) => math.mul(RotateX(xyz.x), math.mul(RotateY(xyz.y), RotateZ(xyz.z)));

    /// <inheritdoc cref="EulerXYZ(float3)"/>
    public static quaternion EulerXYZ(float x, float y, float z) => EulerXYZ(new float3(x, y, z));

    /// <inheritdoc cref="EulerXZY(float3)"/>
    public static quaternion EulerXZY(float x, float y, float z) => EulerXZY(new float3(x, y, z));

    /// <inheritdoc cref="EulerYXZ(float3)"/>
    public static quaternion EulerYXZ(float x, float y, float z) => EulerYXZ(new float3(x, y, z));

    /// <inheritdoc cref="EulerYZX(float3)"/>
    public static quaternion EulerYZX(float x, float y, float z) => EulerYZX(new float3(x, y, z));

    /// <inheritdoc cref="EulerZXY(float3)"/>
    public static quaternion EulerZXY(float x, float y, float z) => EulerZXY(new float3(x, y, z));

    /// <inheritdoc cref="EulerZYX(float3)"/>
    public static quaternion EulerZYX(float x, float y, float z) => EulerZYX(new float3(x, y, z));

    /// <summary>Euler angles (radians, given as x, y, z) applied in <paramref name="order"/>; ZXY unless told.</summary>
    public static quaternion Euler(float3 xyz, RotationOrder order = RotationOrder.Default) => order switch
    {
        RotationOrder.XYZ => EulerXYZ(xyz),
        RotationOrder.XZY => EulerXZY(xyz),
        RotationOrder.YXZ => EulerYXZ(xyz),
        RotationOrder.YZX => EulerYZX(xyz),
        RotationOrder.ZXY => EulerZXY(xyz),
        RotationOrder.ZYX => EulerZYX(xyz),
        _ => throw new ArgumentOutOfRangeException(nameof(order)),
    };

    /// <inheritdoc cref="Euler(float3, RotationOrder)"/>
    public static quaternion Euler(float x, float y, float z, RotationOrder order = RotationOrder.Default) =>
        Euler(new float3(x, y, z), order);

    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> and keeps +y as close to <paramref name="up"/> as it can.
    /// Both must be non-zero and not parallel (see <see cref="LookRotationSafe"/> when they might be); forward is
    /// normalised here, up need not be perpendicular to it.
    /// </summary>
    public static quaternion LookRotation(float3 forward, float3 up)
    {
        forward = math.normalize(forward);
        var right = math.normalize(math.cross(up, forward));
        return new quaternion(new float3x3(right, math.cross(forward, right), forward));
    }

    /// <summary>
    /// sin² of the angle between unit forward and up below which they count as parallel (about 1e-6 rad):
    /// past this the right axis is rounding noise, so the result would point anywhere.
    /// </summary>
    public const float LookParallelThreshold = 1e-12f;

    /// <summary>
    /// As <see cref="LookRotation"/>, but returns <see cref="identity"/> instead of garbage when forward or up is zero
    /// (squared length at or below <see cref="math.FLT_MIN_NORMAL"/>), NaN, infinite or so long its squared length overflows, or when the two are
    /// parallel or anti-parallel (within <see cref="LookParallelThreshold"/>) — e.g. looking straight up with up = +y.
    /// Neither input needs to be unit length.
    /// </summary>
    public static quaternion LookRotationSafe(float3 forward, float3 up)
    {
        var forwardLengthSq = math.lengthsq(forward);
        var upLengthSq = math.lengthsq(up);
        // Tests are written as !(x > limit) so NaN takes the fallback. Infinite or overflowing inputs need no test of
        // their own: scaling by rsqrt(∞) = 0 gives NaN or zero, and the right-axis test below rejects both.
        if (!(forwardLengthSq > math.FLT_MIN_NORMAL) || !(upLengthSq > math.FLT_MIN_NORMAL))
            return identity;

        forward *= math.rsqrt(forwardLengthSq);
        up *= math.rsqrt(upLengthSq);
        var right = math.cross(up, forward);
        var rightLengthSq = math.lengthsq(right);
        if (!(rightLengthSq > LookParallelThreshold))
            return identity;

        right *= math.rsqrt(rightLengthSq);
        return new quaternion(new float3x3(right, math.cross(forward, right), forward));
    }
}
