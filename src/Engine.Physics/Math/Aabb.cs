/*
 * Holds an axis-aligned box as two corners, with the union, overlap, containment and growth tests
 * that bounding volumes need. The constructor does not order the corners, so an inverted box such
 * as Empty can exist, and IsValid tells it apart.
 */
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>Axis-aligned box by its corners. <see cref="Empty"/> (min +∞, max −∞) is the identity of <see cref="Union"/>.</summary>
public struct Aabb
{
    public float3 Min;
    public float3 Max;

    public Aabb(float3 min, float3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb Empty => new(new float3(float.PositiveInfinity), new float3(float.NegativeInfinity));

    public readonly float3 Center => (Min + Max) * 0.5f;

    /// <summary>
    /// Full size, not half: corners at -1 and 3 give 4.
    /// </summary>
    public readonly float3 Extents => Max - Min;

    /// <summary>
    /// Zero thickness passes; Empty, NaN and infinite corners fail.
    /// </summary>
    public readonly bool IsValid => Min.x <= Max.x && Min.y <= Max.y && Min.z <= Max.z && PhysicsMath.IsFinite(Min) && PhysicsMath.IsFinite(Max);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Aabb Union(in Aabb a, in Aabb b) => new(math.min(a.Min, b.Min), math.max(a.Max, b.Max));

    /// <summary>
    /// Bounds are closed, so boxes that only share a face overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        Min.x <= o.Max.x && Max.x >= o.Min.x && Min.y <= o.Max.y && Max.y >= o.Min.y && Min.z <= o.Max.z && Max.z >= o.Min.z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(float3 p) =>
        p.x >= Min.x && p.x <= Max.x && p.y >= Min.y && p.y <= Max.y && p.z >= Min.z && p.z <= Max.z;

    /// <summary>
    /// A negative amount shrinks the box and can invert it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Aabb Expanded(float by) => new(Min - by, Max + by);

    public readonly float SurfaceArea
    {
        get
        {
            var e = Max - Min;
            return 2f * (e.x * e.y + e.y * e.z + e.z * e.x);
        }
    }

    /// <summary>Bounds of a set of points after the transform.</summary>
    public static Aabb Transformed(in RigidTransform t, in Aabb local)
    {
        // Centre/extent form: the world half-size is |R| · local half-size.
        var c = PhysicsMath.TransformPoint(t, local.Center);
        var h = (local.Max - local.Min) * 0.5f;
        var m = new float3x3(t.rot);
        // Half-sizes (1, 1, 1) turned 45° about y become about (1.414, 1, 1.414): the result
        // encloses the turned box, so it can be looser than its contents.
        var e = math.abs(m.c0) * h.x + math.abs(m.c1) * h.y + math.abs(m.c2) * h.z;
        return new Aabb(c - e, c + e);
    }
}
