using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// A rotation followed by a translation (no scale): p' = rotate(rot, p) + pos. Poses of bodies, colliders and
/// query shapes are all rigid transforms in game space (left-handed, y up).
/// </summary>
public struct RigidTransform : IEquatable<RigidTransform>
{
#pragma warning disable IDE1006 // the maths library's names, like float3's
    public quaternion rot;
    public float3 pos;

    public static readonly RigidTransform identity = new(quaternion.identity, float3.zero);
#pragma warning restore IDE1006

    public RigidTransform(quaternion rot, float3 pos)
    {
        this.rot = rot;
        this.pos = pos;
    }

    /// <summary>Both parts finite and the rotation usable (length near 1 after normalisation is possible).</summary>
    public readonly bool IsValid =>
        math.all(math.isfinite(pos)) && math.all(math.isfinite(rot.value)) && math.lengthsq(rot) > 1e-6f;

    public readonly bool Equals(RigidTransform other) => rot.Equals(other.rot) && pos.Equals(other.pos);

    public override readonly bool Equals(object? obj) => obj is RigidTransform other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(rot, pos);

    public override readonly string ToString() => $"RigidTransform({rot}, {pos})";
}

/// <summary>Small helpers on rigid transforms used throughout the physics code.</summary>
public static class PhysicsMath
{
    /// <summary>a ∘ b: apply b first, then a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RigidTransform Mul(in RigidTransform a, in RigidTransform b) =>
        new(math.mul(a.rot, b.rot), math.rotate(a.rot, b.pos) + a.pos);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RigidTransform Inverse(in RigidTransform t)
    {
        var inv = math.conjugate(t.rot);
        return new RigidTransform(inv, -math.rotate(inv, t.pos));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 TransformPoint(in RigidTransform t, float3 p) => math.rotate(t.rot, p) + t.pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 InverseTransformPoint(in RigidTransform t, float3 p) => math.rotate(math.conjugate(t.rot), p - t.pos);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float3 InverseRotate(quaternion q, float3 v) => math.rotate(math.conjugate(q), v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFinite(float3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFinite(float f) => float.IsFinite(f);

    /// <summary>The shortest rotation turning unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    public static quaternion FromTo(float3 from, float3 to)
    {
        var d = math.dot(from, to);
        if (d > 0.999999f) return quaternion.identity;
        if (d < -0.999999f)
        {
            // Half turn about any axis perpendicular to 'from'.
            var axis = math.abs(from.x) < 0.9f ? math.cross(from, new float3(1, 0, 0)) : math.cross(from, new float3(0, 1, 0));
            return quaternion.AxisAngle(math.normalize(axis), math.PI);
        }
        var c = math.cross(from, to);
        return math.normalize(new quaternion(new float4(c, 1f + d)));
    }

    /// <summary>Any unit vector perpendicular to unit vector <paramref name="n"/>, and a second completing the frame.</summary>
    public static void Perpendiculars(float3 n, out float3 t1, out float3 t2)
    {
        t1 = math.abs(n.x) < 0.57f ? math.normalize(math.cross(n, new float3(1, 0, 0))) : math.normalize(math.cross(n, new float3(0, 1, 0)));
        t2 = math.cross(n, t1);
    }
}
