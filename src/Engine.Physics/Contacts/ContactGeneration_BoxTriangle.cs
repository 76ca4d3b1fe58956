using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

internal static partial class ContactGeneration
{
    /// <summary>Feature number of a triangle's face (box faces are 0–5).</summary>
    private const uint TriangleFace = 7;
    /// <summary>The separating-axis number of a triangle's normal (box faces are 0–2, edge pairs from 6).</summary>
    private const int TriangleAxis = 3;

    /// <summary>
    /// Box (A) against a mesh triangle (B): separating axes (the triangle's normal, the box's faces, the box edges
    /// across the triangle's edges), then a box face clipped to the triangle, the triangle clipped to a box face,
    /// or the closest points of two edges. The triangle's face is preferred while nearly as good, so a box resting
    /// on terrain keeps the terrain's normal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [SkipLocalsInit]
    private static bool BoxTriangle(in ConvexShape a, in ConvexShape b, float margin, ref ContactManifold m)
    {
        var e0 = b.V1 - b.V0;
        var e1 = b.V2 - b.V1;
        var e2 = b.V0 - b.V2;
        var nt = math.cross(e0, e1);
        var ntLength = math.length(nt);
        if (!(ntLength > 1e-12f)) return false;
        nt /= ntLength;
        var h = a.HalfExtents;

        // The triangle's normal, toward the side A's centre is on.
        var centre = math.dot(a.V0, nt);
        var plane = math.dot(b.V0, nt);
        var radius = BoxRadius(a, nt);
        var sTri = math.abs(centre - plane) - radius;
        if (sTri > margin) return false;
        var triNormal = centre >= plane ? nt : -nt;

        // The box's faces.
        var bestBox = float.NegativeInfinity;
        var boxAxis = 0;
        var boxNormal = float3.zero;
        for (var k = 0; k < 3; k++)
        {
            var axis = Axis(a, k);
            var s = Separation(a.V0, At(h, k), axis, b, out var toward);
            if (s > margin) return false;
            if (s > bestBox)
            {
                bestBox = s;
                boxAxis = k;
                boxNormal = toward;
            }
        }

        // Box edges across triangle edges.
        var bestEdge = float.NegativeInfinity;
        int edgeI = -1, edgeK = -1;
        var edgeNormal = float3.zero;
        for (var i = 0; i < 3; i++)
        {
            var ai = Axis(a, i);
            for (var k = 0; k < 3; k++)
            {
                var axis = math.cross(ai, k == 0 ? e0 : k == 1 ? e1 : e2);
                var lengthSq = math.lengthsq(axis);
                var edgeSq = math.lengthsq(k == 0 ? e0 : k == 1 ? e1 : e2);
                if (lengthSq < ParallelEdges * edgeSq) continue;
                axis *= math.rsqrt(lengthSq);
                var s = Separation(a.V0, BoxRadius(a, axis), axis, b, out var toward);
                if (s > margin) return false;
                if (s > bestEdge)
                {
                    bestEdge = s;
                    edgeI = i;
                    edgeK = k;
                    edgeNormal = toward;
                }
            }
        }

        // Axes: the box's faces 0–2, the triangle's face, then the edge pairs as for two boxes.
        var bestFace = math.max(sTri, bestBox);
        int chosen;
        if (bestEdge > bestFace + EdgeTolerance) chosen = Edges + edgeI * 3 + edgeK;
        else if (bestBox > sTri + EdgeTolerance) chosen = boxAxis;
        else chosen = TriangleAxis;
        if (chosen >= Edges) BoxTriangleEdge(a, (chosen - Edges) / 3, b, (chosen - Edges) % 3, edgeNormal, ref m);
        else if (chosen < FacesOfB) TriangleOnBoxFace(a, chosen, -boxNormal, b, margin, ref m);
        else BoxFaceOnTriangle(a, b, triNormal, margin, ref m);
        return m.Count > 0;
    }

    /// <summary>Half the box's extent along unit <paramref name="axis"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float BoxRadius(in ConvexShape box, float3 axis) =>
        box.HalfExtents.x * math.abs(math.dot(box.AxisX, axis)) + box.HalfExtents.y * math.abs(math.dot(box.AxisY, axis))
        + box.HalfExtents.z * math.abs(math.dot(box.AxisZ, axis));

    /// <summary>
    /// Separation along unit <paramref name="axis"/> of a shape centred at <paramref name="centre"/> with half
    /// extent <paramref name="radius"/> from the triangle; <paramref name="toward"/> is the axis oriented from the
    /// triangle toward the shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Separation(float3 centre, float radius, float3 axis, in ConvexShape tri, out float3 toward)
    {
        float p0 = math.dot(tri.V0, axis), p1 = math.dot(tri.V1, axis), p2 = math.dot(tri.V2, axis);
        var min = math.min(p0, math.min(p1, p2));
        var max = math.max(p0, math.max(p1, p2));
        var c = math.dot(centre, axis);
        var above = c - radius - max;
        var below = min - (c + radius);
        if (above >= below)
        {
            toward = axis;
            return above;
        }
        toward = -axis;
        return below;
    }

    /// <summary>The box's face most against the triangle, clipped to the triangle's three sides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [SkipLocalsInit]
    private static void BoxFaceOnTriangle(in ConvexShape a, in ConvexShape tri, float3 outward, float margin, ref ContactManifold m)
    {
        var u = math.normalize(tri.V1 - tri.V0);
        var v = math.cross(outward, u);
        var origin = tri.V0;
        var poly = new ClipPolygon();
        IncidentBoxFace(a, outward, origin, u, v, ref poly, out var incidentFace);
        // The triangle's corners in its plane; each side keeps the side the opposite corner is on.
        var c1 = new float2(math.dot(tri.V1 - origin, u), math.dot(tri.V1 - origin, v));
        var c2 = new float2(math.dot(tri.V2 - origin, u), math.dot(tri.V2 - origin, v));
        var scratch = new ClipPolygon();
        const byte side = ContactClipping.FirstSidePlane;
        var count = ClipToSide(ref poly, 4, ref scratch, float2.zero, c1, c2, side);
        count = ClipToSide(ref scratch, count, ref poly, c1, c2, float2.zero, side + 1);
        count = ClipToSide(ref poly, count, ref scratch, c2, float2.zero, c1, side + 2);
        for (var i = 0; i < count; i++) poly[i] = scratch[i];
        count = ContactClipping.Reduce(ref poly, count, margin);

        var baseId = 1u << 12 | TriangleFace << 9 | incidentFace << 6;
        m.Normal = outward;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref poly[i];
            m.Add(origin + u * p.X + v * p.Y, p.H, baseId | p.Feature);
        }
    }

    /// <summary>Clips to the side of the line <paramref name="from"/>–<paramref name="to"/> that <paramref name="inside"/> is on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ClipToSide(ref ClipPolygon src, int count, ref ClipPolygon dst, float2 from, float2 to, float2 inside, byte plane)
    {
        var d = to - from;
        var normal = new float2(d.y, -d.x);
        if (math.dot(inside - from, normal) > 0f) normal = -normal;
        return ContactClipping.Clip(ref src, count, ref dst, normal.x, normal.y, math.dot(normal, from), plane);
    }

    /// <summary>The triangle clipped to the sides of the box face along axis <paramref name="k"/> whose outward normal is <paramref name="outward"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [SkipLocalsInit]
    private static void TriangleOnBoxFace(in ConvexShape a, int k, float3 outward, in ConvexShape tri, float margin, ref ContactManifold m)
    {
        BoxFace(a, k, outward, out var centre, out var u, out var v, out var hu, out var hv);
        var poly = new ClipPolygon();
        SetVertex(ref poly[0], Local(tri.V0 - centre, u, v, outward), 2, 0);
        SetVertex(ref poly[1], Local(tri.V1 - centre, u, v, outward), 0, 1);
        SetVertex(ref poly[2], Local(tri.V2 - centre, u, v, outward), 1, 2);
        var count = ClipToRectangle(ref poly, 3, hu, hv);
        count = ContactClipping.Reduce(ref poly, count, margin);

        var baseId = FaceNumber(k, math.dot(outward, Axis(a, k))) << 9 | TriangleFace << 6;
        m.Normal = -outward;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref poly[i];
            m.Add(centre + u * p.X + v * p.Y + outward * p.H, p.H, baseId | p.Feature);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float3 Local(float3 d, float3 u, float3 v, float3 w) => new(math.dot(d, u), math.dot(d, v), math.dot(d, w));

    /// <summary>The box edge along axis <paramref name="i"/> nearest the triangle against the triangle's edge <paramref name="k"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxTriangleEdge(in ConvexShape a, int i, in ConvexShape tri, int k, float3 normal, ref ContactManifold m)
    {
        BoxEdge(a, i, -normal, out var a0, out var a1, out var edgeA);
        var b0 = k == 0 ? tri.V0 : k == 1 ? tri.V1 : tri.V2;
        var b1 = k == 0 ? tri.V1 : k == 1 ? tri.V2 : tri.V0;
        ShapeDistance.ClosestSegmentSegment(a0, a1, b0, b1, out var pa, out var pb);
        m.Normal = normal;
        m.Add(pb, math.dot(pa - pb, normal), EdgeFeature | edgeA | (uint)k << 4);
    }
}
