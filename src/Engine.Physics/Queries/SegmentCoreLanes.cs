using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Core.Mathematics;
using V = System.Runtime.Intrinsics.Vector128<float>;

namespace Engine.Physics;

/// <summary>
/// <see cref="BodyQueries.SegmentDistance"/> for four capsule bodies at once, one per lane: the query's core moved
/// into each body's frame, the closest points of the two cores, and the hit moved back. Each lane runs the scalar
/// test's operations in the same order (no fused multiply-adds, the same min/max operand choices), so its
/// distance, point and normal are bit for bit the scalar test's. Lanes the closed form does not settle (a core
/// too short to project on, cores that touch) are left to the scalar test.
/// </summary>
// PERF: one body after another, the frame changes and the closest-point solve were one long chain of dependent
// operations with divisions, a square root and unpredictable branches (~115 ns a body among 20,000 units).
internal struct SegmentCoreLanes
{
    /// <summary>Lane bits: the closed form decided (a hit when its distance is within the query's).</summary>
    public int Settled;
    public PointCoreLanes.Floats4 Distance;
    public PointCoreLanes.Floats4 PositionX, PositionY, PositionZ;
    public PointCoreLanes.Floats4 NormalX, NormalY, NormalZ;

    public static bool IsSupported => Sse.IsSupported;

    /// <summary>Tests four bodies whose colliders have a segment core (capsules) against the core p–q grown by radius.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SegmentCoreLanes Test(in RigidBody b0, in RigidBody b1, in RigidBody b2, in RigidBody b3, float3 p, float3 q, float radius)
    {
        ref readonly var s0 = ref b0.Collider.Shape;
        ref readonly var s1 = ref b1.Collider.Shape;
        ref readonly var s2 = ref b2.Collider.Shape;
        ref readonly var s3 = ref b3.Collider.Shape;
        var ux = V4(b0.WorldFromBody.rot.value.x, b1.WorldFromBody.rot.value.x, b2.WorldFromBody.rot.value.x, b3.WorldFromBody.rot.value.x);
        var uy = V4(b0.WorldFromBody.rot.value.y, b1.WorldFromBody.rot.value.y, b2.WorldFromBody.rot.value.y, b3.WorldFromBody.rot.value.y);
        var uz = V4(b0.WorldFromBody.rot.value.z, b1.WorldFromBody.rot.value.z, b2.WorldFromBody.rot.value.z, b3.WorldFromBody.rot.value.z);
        var w = V4(b0.WorldFromBody.rot.value.w, b1.WorldFromBody.rot.value.w, b2.WorldFromBody.rot.value.w, b3.WorldFromBody.rot.value.w);
        var ox = V4(b0.WorldFromBody.pos.x, b1.WorldFromBody.pos.x, b2.WorldFromBody.pos.x, b3.WorldFromBody.pos.x);
        var oy = V4(b0.WorldFromBody.pos.y, b1.WorldFromBody.pos.y, b2.WorldFromBody.pos.y, b3.WorldFromBody.pos.y);
        var oz = V4(b0.WorldFromBody.pos.z, b1.WorldFromBody.pos.z, b2.WorldFromBody.pos.z, b3.WorldFromBody.pos.z);

        // The inverse pose: conjugate rotation, position −rotate(conjugate, pos).
        var cx = -ux;
        var cy = -uy;
        var cz = -uz;
        Rotate(cx, cy, cz, w, ox, oy, oz, out var ix, out var iy, out var iz);
        ix = -ix;
        iy = -iy;
        iz = -iz;
        Rotate(cx, cy, cz, w, Vector128.Create(p.x), Vector128.Create(p.y), Vector128.Create(p.z), out var px, out var py, out var pz);
        px += ix;
        py += iy;
        pz += iz;
        Rotate(cx, cy, cz, w, Vector128.Create(q.x), Vector128.Create(q.y), Vector128.Create(q.z), out var qx, out var qy, out var qz);
        qx += ix;
        qy += iy;
        qz += iz;

        // Closest points of p–q and the body's core V0–V1 (ShapeDistance.ClosestSegmentSegment's general case).
        var v0x = V4(s0.V0.x, s1.V0.x, s2.V0.x, s3.V0.x);
        var v0y = V4(s0.V0.y, s1.V0.y, s2.V0.y, s3.V0.y);
        var v0z = V4(s0.V0.z, s1.V0.z, s2.V0.z, s3.V0.z);
        var d1x = qx - px;
        var d1y = qy - py;
        var d1z = qz - pz;
        var d2x = V4(s0.V1.x, s1.V1.x, s2.V1.x, s3.V1.x) - v0x;
        var d2y = V4(s0.V1.y, s1.V1.y, s2.V1.y, s3.V1.y) - v0y;
        var d2z = V4(s0.V1.z, s1.V1.z, s2.V1.z, s3.V1.z) - v0z;
        var rx = px - v0x;
        var ry = py - v0y;
        var rz = pz - v0z;
        var a = d1x * d1x + d1y * d1y + d1z * d1z;
        var e = d2x * d2x + d2y * d2y + d2z * d2z;
        var f = d2x * rx + d2y * ry + d2z * rz;
        var c = d1x * rx + d1y * ry + d1z * rz;
        var bb = d1x * d2x + d1y * d2y + d1z * d2z;
        var eps = Vector128.Create(1e-12f);
        var general = Vector128.GreaterThan(a, eps) & Vector128.GreaterThan(e, eps);
        var denom = a * e - bb * bb;
        var s = Vector128.ConditionalSelect(Vector128.GreaterThan(denom, eps * a * e), Saturate((bb * f - c * e) / denom), V.Zero);
        var t = (bb * s + f) / e;
        var below = Vector128.LessThan(t, V.Zero);
        var above = Vector128.GreaterThan(t, V.One) & ~below;
        s = Vector128.ConditionalSelect(below, Saturate(-c / a), Vector128.ConditionalSelect(above, Saturate((bb - c) / a), s));
        t = Vector128.ConditionalSelect(below, V.Zero, Vector128.ConditionalSelect(above, V.One, t));
        var c2x = v0x + d2x * t;
        var c2y = v0y + d2y * t;
        var c2z = v0z + d2z * t;
        var dx = (px + d1x * s) - c2x;
        var dy = (py + d1y * s) - c2y;
        var dz = (pz + d1z * s) - c2z;
        var len = Vector128.Sqrt(dx * dx + dy * dy + dz * dz);
        var apart = Vector128.GreaterThan(len, Vector128.Create(1e-6f));
        var nx = dx / len;
        var ny = dy / len;
        var nz = dz / len;
        var rb = V4(s0.Radius, s1.Radius, s2.Radius, s3.Radius);

        // Back to world space: rotate(rot, point on B) + pos and rotate(rot, normal).
        Rotate(ux, uy, uz, w, c2x + nx * rb, c2y + ny * rb, c2z + nz * rb, out var hx, out var hy, out var hz);
        Rotate(ux, uy, uz, w, nx, ny, nz, out var wx, out var wy, out var wz);
        return new SegmentCoreLanes
        {
            Settled = (int)(general & apart).ExtractMostSignificantBits(),
            Distance = PointCoreLanes.Floats4.From(len - Vector128.Create(radius) - rb),
            PositionX = PointCoreLanes.Floats4.From(hx + ox),
            PositionY = PointCoreLanes.Floats4.From(hy + oy),
            PositionZ = PointCoreLanes.Floats4.From(hz + oz),
            NormalX = PointCoreLanes.Floats4.From(wx),
            NormalY = PointCoreLanes.Floats4.From(wy),
            NormalZ = PointCoreLanes.Floats4.From(wz),
        };
    }

    /// <summary>math.rotate lane by lane: t = 2·cross(u, v); v + w·t + cross(u, t).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rotate(V ux, V uy, V uz, V w, V vx, V vy, V vz, out V rx, out V ry, out V rz)
    {
        var two = Vector128.Create(2f);
        var tx = two * (uy * vz - uz * vy);
        var ty = two * (uz * vx - ux * vz);
        var tz = two * (ux * vy - uy * vx);
        rx = vx + w * tx + (uy * tz - uz * ty);
        ry = vy + w * ty + (uz * tx - ux * tz);
        rz = vz + w * tz + (ux * ty - uy * tx);
    }

    // math.saturate is max(0, min(1, x)) with "x < y ? x : y" choices: the native min/max's operand order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V Saturate(V x) => Sse.Max(V.Zero, Sse.Min(V.One, x));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V V4(float a, float b, float c, float d) => Vector128.Create(a, b, c, d);
}
