using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// <see cref="BodyQueries.PointDistance"/>'s filter and <see cref="BodyQueries.PointCore"/> for four bodies at once,
/// one per lane. Each lane runs the scalar test's operations in the same order (no fused multiply-adds, the same
/// min/max operand choices), so its distance, point and normal are bit for bit those of the scalar test.
/// </summary>
// PERF: the scalar test, one body after another, cost ~14 ns a body with everything in cache (10 m sphere overlap
// among 20,000 units, 46 bodies found): a long chain of dependent operations per body with a square root and a
// division in it, and a branch per filter word. Four bodies side by side share one chain.
internal struct PointCoreLanes
{
    /// <summary>Lane bits: a hit within the query's distance and the collector's limit.</summary>
    public int Hits;
    /// <summary>Lane bits: accepted, but the body's frame must decide (boxes, meshes, centre on the core).</summary>
    public int InFrame;
    public Floats4 Distance;
    public Floats4 PositionX, PositionY, PositionZ;
    public Floats4 NormalX, NormalY, NormalZ;

    /// <summary>Four lane results kept as plain floats, so the caller reads one lane with one load.</summary>
    [InlineArray(4)]
    public struct Floats4
    {
        private float _e;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Floats4 From(Vector128<float> v)
        {
            Unsafe.SkipInit(out Floats4 f);
            Unsafe.As<Floats4, Vector128<float>>(ref f) = v;
            return f;
        }
    }

    public static bool IsSupported => Sse.IsSupported;

    /// <summary>The query: a point core grown by a radius, its reach, filter and trigger choice.</summary>
    public readonly struct Query(float3 point, float radius, float maxDistance, float maxFraction, in CollisionFilter filter, bool ignoreTriggers)
    {
        public readonly float3 Point = point;
        public readonly float Radius = radius;
        public readonly float MaxDistance = maxDistance;
        public readonly float MaxFraction = maxFraction;
        public readonly CollisionFilter Filter = filter;
        public readonly bool IgnoreTriggers = ignoreTriggers;
    }

    /// <summary>Tests the bodies of lanes 0 to <paramref name="count"/> − 1 (the other lanes' records are read but never reported).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PointCoreLanes Test(in BodyProxy p0, in BodyProxy p1, in BodyProxy p2, in BodyProxy p3, int count, in Query q)
    {
        var accepted = Accepted(p0, p1, p2, p3, q) & ((1 << count) - 1);
        var capsuleBits = Bit(p0.Kind == ProxyKind.Capsule, 0) | Bit(p1.Kind == ProxyKind.Capsule, 1) | Bit(p2.Kind == ProxyKind.Capsule, 2) | Bit(p3.Kind == ProxyKind.Capsule, 3);
        var otherBits = Bit(p0.Kind == ProxyKind.Other, 0) | Bit(p1.Kind == ProxyKind.Other, 1) | Bit(p2.Kind == ProxyKind.Other, 2) | Bit(p3.Kind == ProxyKind.Other, 3);

        var ax = Vector128.Create(p0.A.x, p1.A.x, p2.A.x, p3.A.x);
        var ay = Vector128.Create(p0.A.y, p1.A.y, p2.A.y, p3.A.y);
        var az = Vector128.Create(p0.A.z, p1.A.z, p2.A.z, p3.A.z);
        var bx = Vector128.Create(p0.B.x, p1.B.x, p2.B.x, p3.B.x);
        var by = Vector128.Create(p0.B.y, p1.B.y, p2.B.y, p3.B.y);
        var bz = Vector128.Create(p0.B.z, p1.B.z, p2.B.z, p3.B.z);
        var inv = Vector128.Create(p0.InvAxisLengthSq, p1.InvAxisLengthSq, p2.InvAxisLengthSq, p3.InvAxisLengthSq);
        var r = Vector128.Create(p0.Radius, p1.Radius, p2.Radius, p3.Radius);
        var capsule = Vector128.Create(capsuleBits) & Vector128.Create(1, 2, 4, 8);
        var isCapsule = Vector128.Equals(capsule, Vector128.Create(1, 2, 4, 8)).AsSingle();
        var px = Vector128.Create(q.Point.x);
        var py = Vector128.Create(q.Point.y);
        var pz = Vector128.Create(q.Point.z);

        // closest = A + axis * saturate(dot(point − A, axis) * inv) for a capsule, A for a sphere.
        var axisX = bx - ax;
        var axisY = by - ay;
        var axisZ = bz - az;
        var t = ((px - ax) * axisX + (py - ay) * axisY + (pz - az) * axisZ) * inv;
        // math.saturate is max(0, min(1, t)) with "x < y ? x : y" choices: the native min/max's operand order.
        t = Sse.Max(Vector128<float>.Zero, Sse.Min(Vector128<float>.One, t));
        var cx = Vector128.ConditionalSelect(isCapsule, ax + axisX * t, ax);
        var cy = Vector128.ConditionalSelect(isCapsule, ay + axisY * t, ay);
        var cz = Vector128.ConditionalSelect(isCapsule, az + axisZ * t, az);

        var dx = px - cx;
        var dy = py - cy;
        var dz = pz - cz;
        var lenSq = dx * dx + dy * dy + dz * dz;
        var reach = Vector128.Create(q.MaxDistance + q.Radius) + r;
        var beyond = (int)Vector128.GreaterThan(lenSq, reach * reach * Vector128.Create(1.0001f) + Vector128.Create(1e-6f)).ExtractMostSignificantBits();
        var len = Vector128.Sqrt(lenSq);
        var onCore = (int)Vector128.LessThanOrEqual(len, Vector128.Create(1e-6f)).ExtractMostSignificantBits();
        var distance = len - Vector128.Create(q.Radius) - r;
        var within = (int)(Vector128.LessThanOrEqual(distance, Vector128.Create(q.MaxDistance))
            & Vector128.LessThanOrEqual(distance, Vector128.Create(q.MaxFraction))).ExtractMostSignificantBits();
        var scale = Vector128<float>.One / len;
        var nx = dx * scale;
        var ny = dy * scale;
        var nz = dz * scale;
        // The scalar test's order: other shapes go to their frame; then out of reach is a miss; then a centre on
        // the core goes to the frame; then the distance decides.
        var core = accepted & ~otherBits & ~beyond;
        return new PointCoreLanes
        {
            Hits = core & ~onCore & within,
            InFrame = (accepted & otherBits) | (core & onCore),
            Distance = Floats4.From(distance),
            NormalX = Floats4.From(nx),
            NormalY = Floats4.From(ny),
            NormalZ = Floats4.From(nz),
            PositionX = Floats4.From(cx + nx * r),
            PositionY = Floats4.From(cy + ny * r),
            PositionZ = Floats4.From(cz + nz * r),
        };
    }

    /// <summary>Lane bits of the bodies the query's filter and trigger choice let through (as CollisionFilter.IsCollisionEnabled).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Accepted(in BodyProxy p0, in BodyProxy p1, in BodyProxy p2, in BodyProxy p3, in Query q)
    {
        var belongs = Vector128.Create(p0.Filter.BelongsTo, p1.Filter.BelongsTo, p2.Filter.BelongsTo, p3.Filter.BelongsTo);
        var collides = Vector128.Create(p0.Filter.CollidesWith, p1.Filter.CollidesWith, p2.Filter.CollidesWith, p3.Filter.CollidesWith);
        var meets = ~(Vector128.Equals(Vector128.Create(q.Filter.BelongsTo) & collides, Vector128<uint>.Zero)
            | Vector128.Equals(belongs & Vector128.Create(q.Filter.CollidesWith), Vector128<uint>.Zero));
        var bits = (int)meets.ExtractMostSignificantBits();
        var group = q.Filter.GroupIndex;
        if (group != 0)
        {
            // A shared non-zero group overrides the bits: always for a positive group, never for a negative one.
            var same = (int)Vector128.Equals(Vector128.Create(p0.Filter.GroupIndex, p1.Filter.GroupIndex, p2.Filter.GroupIndex, p3.Filter.GroupIndex),
                Vector128.Create(group)).ExtractMostSignificantBits();
            bits = (bits & ~same) | (group > 0 ? same : 0);
        }
        if (q.IgnoreTriggers)
            bits &= ~(Bit(p0.IsTrigger, 0) | Bit(p1.IsTrigger, 1) | Bit(p2.IsTrigger, 2) | Bit(p3.IsTrigger, 3));
        return bits;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bit(bool b, int lane) => (b ? 1 : 0) << lane;
}
