using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

internal static partial class ContactGeneration
{
    /// <summary>A face axis must beat a face axis of A by this much (metres) to make B's face the reference.</summary>
    private const float FaceTolerance = 1e-4f;
    /// <summary>An edge pair must beat the best face by this much: near-parallel edges give noisy axes, and a resting face must keep its normal.</summary>
    private const float EdgeTolerance = 1e-3f;
    /// <summary>Separating-axis numbers: the three face axes of A, of B, then the nine edge pairs (A's axis × 3 + B's).</summary>
    private const int FacesOfB = 3, Edges = 6;
    /// <summary>Edge pairs closer to parallel than this (squared sine of their angle) are covered by the face axes.</summary>
    private const float ParallelEdges = 1e-4f;
    private const uint EdgeFeature = 1u << 31;

    /// <summary>
    /// Box against box: the separating-axis test in closed form (the face axes of both and the nine edge pairs,
    /// each from the rotation between the boxes and their half sizes), then the incident face clipped against the
    /// reference face's sides, or the closest points of the two edges.
    /// </summary>
    // PERF: projecting 16 corners on each of 15 axes and testing every corner against the other box cost 2.3–2.9 µs
    // a pair; the closed form and one clip make a box lying on the ground's four points in 0.26 µs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [SkipLocalsInit]
    private static bool BoxBox(in ConvexShape a, in ConvexShape b, float margin, ref ContactManifold m)
    {
        var t = b.V0 - a.V0;
        float3 ha = a.HalfExtents, hb = b.HalfExtents;
        // r[i][j] = a_i · b_j, and t in both frames.
        var r0 = new float3(math.dot(a.AxisX, b.AxisX), math.dot(a.AxisX, b.AxisY), math.dot(a.AxisX, b.AxisZ));
        var r1 = new float3(math.dot(a.AxisY, b.AxisX), math.dot(a.AxisY, b.AxisY), math.dot(a.AxisY, b.AxisZ));
        var r2 = new float3(math.dot(a.AxisZ, b.AxisX), math.dot(a.AxisZ, b.AxisY), math.dot(a.AxisZ, b.AxisZ));
        var q0 = math.abs(r0);
        var q1 = math.abs(r1);
        var q2 = math.abs(r2);
        var ta = new float3(math.dot(t, a.AxisX), math.dot(t, a.AxisY), math.dot(t, a.AxisZ));
        var tb = new float3(math.dot(t, b.AxisX), math.dot(t, b.AxisY), math.dot(t, b.AxisZ));

        // Faces of A.
        var sa = math.abs(ta) - ha - new float3(math.dot(q0, hb), math.dot(q1, hb), math.dot(q2, hb));
        // Faces of B.
        var sb = math.abs(tb) - hb - (q0 * ha.x + q1 * ha.y + q2 * ha.z);
        if (math.cmax(sa) > margin || math.cmax(sb) > margin) return false;
        int faceA = sa.x >= sa.y ? (sa.x >= sa.z ? 0 : 2) : (sa.y >= sa.z ? 1 : 2);
        int faceB = sb.x >= sb.y ? (sb.x >= sb.z ? 0 : 2) : (sb.y >= sb.z ? 1 : 2);
        var bestFace = math.max(At(sa, faceA), At(sb, faceB));

        // Edge pairs a_i × b_j: in A's frame the axis is (−r[i2][j]) e_i1 + r[i1][j] e_i2 (i1, i2 the next axes).
        var bestEdge = float.NegativeInfinity;
        int edgeI = -1, edgeJ = -1;
        for (var i = 0; i < 3; i++)
        {
            var i1 = i == 2 ? 0 : i + 1;
            var i2 = i == 0 ? 2 : i - 1;
            var ri1 = i1 == 0 ? r0 : i1 == 1 ? r1 : r2;
            var ri2 = i2 == 0 ? r0 : i2 == 1 ? r1 : r2;
            var qi = i == 0 ? q0 : i == 1 ? q1 : q2;
            var qi1 = i1 == 0 ? q0 : i1 == 1 ? q1 : q2;
            var qi2 = i2 == 0 ? q0 : i2 == 1 ? q1 : q2;
            for (var j = 0; j < 3; j++)
            {
                var j1 = j == 2 ? 0 : j + 1;
                var j2 = j == 0 ? 2 : j - 1;
                var lengthSq = At(ri1, j) * At(ri1, j) + At(ri2, j) * At(ri2, j);
                if (lengthSq < ParallelEdges) continue;
                var distance = math.abs(At(ta, i2) * At(ri1, j) - At(ta, i1) * At(ri2, j));
                var radius = At(ha, i1) * At(qi2, j) + At(ha, i2) * At(qi1, j) + At(hb, j1) * At(qi, j2) + At(hb, j2) * At(qi, j1);
                var s = (distance - radius) * math.rsqrt(lengthSq);
                if (s > margin) return false;
                if (s > bestEdge)
                {
                    bestEdge = s;
                    edgeI = i;
                    edgeJ = j;
                }
            }
        }

        int chosen;
        if (bestEdge > bestFace + EdgeTolerance) chosen = Edges + edgeI * 3 + edgeJ;
        else if (At(sb, faceB) > At(sa, faceA) + FaceTolerance) chosen = FacesOfB + faceB;
        else chosen = faceA;
        if (chosen >= Edges)
        {
            EdgeContact(a, b, (chosen - Edges) / 3, (chosen - Edges) % 3, ref m);
            return m.Count > 0;
        }
        if (chosen >= FacesOfB)
        {
            // B's face toward A is the reference; A's face most against it is clipped.
            var k = chosen - FacesOfB;
            var axis = Axis(b, k);
            var outward = At(tb, k) > 0f ? -axis : axis;
            BoxFaceClip(b, k, outward, a, referenceOnB: true, margin, ref m);
        }
        else
        {
            var axis = Axis(a, chosen);
            var outward = At(ta, chosen) > 0f ? axis : -axis;
            BoxFaceClip(a, chosen, outward, b, referenceOnB: false, margin, ref m);
        }
        return m.Count > 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float3 Axis(in ConvexShape box, int k) => k == 0 ? box.AxisX : k == 1 ? box.AxisY : box.AxisZ;

    /// <summary>The frame of <paramref name="box"/>'s face along axis <paramref name="k"/> facing <paramref name="outward"/>: its centre, its in-plane axes and half sizes along them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void BoxFace(in ConvexShape box, int k, float3 outward, out float3 centre, out float3 u, out float3 v, out float hu, out float hv)
    {
        var k1 = k == 2 ? 0 : k + 1;
        var k2 = k == 0 ? 2 : k - 1;
        var h = box.HalfExtents;
        u = Axis(box, k1);
        v = Axis(box, k2);
        hu = At(h, k1);
        hv = At(h, k2);
        centre = box.V0 + outward * At(h, k);
    }

    /// <summary>Feature number of a box face: its axis and side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint FaceNumber(int axis, float sign) => (uint)(axis * 2 + (sign < 0f ? 1 : 0));

    /// <summary>
    /// The face of <paramref name="reference"/> with outward normal <paramref name="outward"/> against the face of
    /// box <paramref name="incident"/> that faces it most, clipped to its four sides.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [SkipLocalsInit]
    private static void BoxFaceClip(in ConvexShape reference, int k, float3 outward, in ConvexShape incident, bool referenceOnB, float margin, ref ContactManifold m)
    {
        BoxFace(reference, k, outward, out var centre, out var u, out var v, out var hu, out var hv);
        var poly = new ClipPolygon();
        IncidentBoxFace(incident, outward, centre, u, v, ref poly, out var incidentFace);
        var count = ClipToRectangle(ref poly, 4, hu, hv);
        count = ContactClipping.Reduce(ref poly, count, margin);

        var refFace = FaceNumber(k, math.dot(outward, Axis(reference, k)));
        var baseId = (referenceOnB ? 1u << 12 : 0u) | refFace << 9 | incidentFace << 6;
        m.Normal = referenceOnB ? outward : -outward;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref poly[i];
            // Points lie on the incident box; B's surface is the reference plane when B holds the reference face.
            var onPlane = centre + u * p.X + v * p.Y;
            m.Add(referenceOnB ? onPlane : onPlane + outward * p.H, p.H, baseId | p.Feature);
        }
    }

    /// <summary>
    /// The face of <paramref name="box"/> whose outward normal is most against <paramref name="outward"/>, as a quad
    /// in the frame (<paramref name="origin"/>, <paramref name="u"/>, <paramref name="v"/>, <paramref name="outward"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void IncidentBoxFace(in ConvexShape box, float3 outward, float3 origin, float3 u, float3 v, ref ClipPolygon poly, out uint face)
    {
        var d = new float3(math.dot(box.AxisX, outward), math.dot(box.AxisY, outward), math.dot(box.AxisZ, outward));
        var ad = math.abs(d);
        int j = ad.x >= ad.y ? (ad.x >= ad.z ? 0 : 2) : (ad.y >= ad.z ? 1 : 2);
        var sign = At(d, j) > 0f ? -1f : 1f;
        face = FaceNumber(j, sign);
        var j1 = j == 2 ? 0 : j + 1;
        var j2 = j == 0 ? 2 : j - 1;
        var h = box.HalfExtents;
        var c = box.V0 + Axis(box, j) * (sign * At(h, j)) - origin;
        var e1 = Axis(box, j1) * At(h, j1);
        var e2 = Axis(box, j2) * At(h, j2);
        var cx = new float3(math.dot(c, u), math.dot(c, v), math.dot(c, outward));
        var ex = new float3(math.dot(e1, u), math.dot(e1, v), math.dot(e1, outward));
        var ey = new float3(math.dot(e2, u), math.dot(e2, v), math.dot(e2, outward));
        // Corners in order around the face; edge n runs from corner n to corner n + 1.
        SetVertex(ref poly[0], cx + ex + ey, 3, 0);
        SetVertex(ref poly[1], cx - ex + ey, 0, 1);
        SetVertex(ref poly[2], cx - ex - ey, 1, 2);
        SetVertex(ref poly[3], cx + ex - ey, 2, 3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetVertex(ref ClipVertex vertex, float3 p, byte incoming, byte outgoing)
    {
        vertex.X = p.x;
        vertex.Y = p.y;
        vertex.H = p.z;
        vertex.In = incoming;
        vertex.Out = outgoing;
    }

    /// <summary>Clips to |X| ≤ <paramref name="hu"/>, |Y| ≤ <paramref name="hv"/>; the result is back in <paramref name="poly"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    [SkipLocalsInit]
    private static int ClipToRectangle(ref ClipPolygon poly, int count, float hu, float hv)
    {
        var scratch = new ClipPolygon();
        const byte side = ContactClipping.FirstSidePlane;
        count = ContactClipping.Clip(ref poly, count, ref scratch, 1f, 0f, hu, side);
        count = ContactClipping.Clip(ref scratch, count, ref poly, -1f, 0f, hu, side + 1);
        count = ContactClipping.Clip(ref poly, count, ref scratch, 0f, 1f, hv, side + 2);
        return ContactClipping.Clip(ref scratch, count, ref poly, 0f, -1f, hv, side + 3);
    }

    /// <summary>
    /// Edge of A along axis <paramref name="i"/> against edge of B along axis <paramref name="j"/>: the edges of
    /// each nearest the other box, and their closest points.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EdgeContact(in ConvexShape a, in ConvexShape b, int i, int j, ref ContactManifold m)
    {
        var n = math.cross(Axis(a, i), Axis(b, j));
        n = math.normalize(n);
        if (math.dot(n, a.V0 - b.V0) < 0f) n = -n;
        BoxEdge(a, i, -n, out var a0, out var a1, out var edgeA);
        BoxEdge(b, j, n, out var b0, out var b1, out var edgeB);
        ShapeDistance.ClosestSegmentSegment(a0, a1, b0, b1, out var pa, out var pb);
        m.Normal = n;
        m.Add(pb, math.dot(pa - pb, n), EdgeFeature | edgeA | edgeB << 4);
    }

    /// <summary>The edge of <paramref name="box"/> along axis <paramref name="k"/> farthest toward <paramref name="toward"/>, and its feature number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void BoxEdge(in ConvexShape box, int k, float3 toward, out float3 from, out float3 to, out uint edge)
    {
        var k1 = k == 2 ? 0 : k + 1;
        var k2 = k == 0 ? 2 : k - 1;
        var h = box.HalfExtents;
        var s1 = math.dot(Axis(box, k1), toward) >= 0f ? 1f : -1f;
        var s2 = math.dot(Axis(box, k2), toward) >= 0f ? 1f : -1f;
        var centre = box.V0 + Axis(box, k1) * (s1 * At(h, k1)) + Axis(box, k2) * (s2 * At(h, k2));
        var half = Axis(box, k) * At(h, k);
        from = centre - half;
        to = centre + half;
        edge = (uint)(k * 4 + (s1 > 0f ? 1 : 0) + (s2 > 0f ? 2 : 0));
    }
}
