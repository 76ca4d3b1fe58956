using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>A neighbour link of a polygon: through its edge <see cref="Edge"/>, or (Edge = -1) through an off-mesh link.</summary>
internal readonly record struct NavLink(int Target, int Edge);

/// <summary>Where an off-mesh link polygon attaches: the ground polygons under its start (vertex 0) and end (vertex 1).</summary>
internal readonly record struct OffMeshAttachment(int StartPolygon, int EndPolygon, bool Bidirectional);

/// <summary>
/// A baked navigation mesh for one agent type: immutable, so any number of queries may read it at once.
/// <para>
/// Coordinates are the mesh's own frame; an instance in a <see cref="NavMeshWorld"/> places the whole mesh with one
/// rigid transform, and every polygon shares that frame. Ground polygons are convex with vertices clockwise seen from
/// above (+y), so the edge from vertex k to k+1 has the polygon on its right; neighbours share whole edges (same two
/// vertices). Off-mesh link polygons come after all ground polygons and have two vertices, start then end.
/// </para>
/// </summary>
public sealed partial class NavMeshData
{
    internal readonly float3[] Vertices;
    internal readonly int[] PolyFirstVertex;   // polygon p owns PolyVertices[PolyFirstVertex[p] .. PolyFirstVertex[p+1])
    internal readonly int[] PolyVertices;
    internal readonly byte[] PolyAreas;
    internal readonly int GroundPolygonCount;
    internal readonly int[] PolyFirstLink;     // polygon p owns Links[PolyFirstLink[p] .. PolyFirstLink[p+1])
    internal readonly NavLink[] Links;
    internal readonly OffMeshAttachment[] OffMesh; // index p - GroundPolygonCount

    // Derived at construction, never serialised.
    internal readonly float3[] PolyMin;
    internal readonly float3[] PolyMax;
    /// <summary>Per polygon, height = x·a + z·b + c where the polygon is one plane (NaN a where it is not).</summary>
    internal readonly float3[] PolyPlane;
    internal readonly float3[] LinkPortalLeft;
    internal readonly float3[] LinkPortalRight;
    internal readonly NavMeshSpatialGrid Grid;

    internal NavMeshData(NavMeshBuildSettings settings, float3[] vertices, int[] polyFirstVertex, int[] polyVertices,
        byte[] polyAreas, int groundPolygonCount, int[] polyFirstLink, NavLink[] links, OffMeshAttachment[] offMesh)
    {
        Settings = settings;
        Vertices = vertices;
        PolyFirstVertex = polyFirstVertex;
        PolyVertices = polyVertices;
        PolyAreas = polyAreas;
        GroundPolygonCount = groundPolygonCount;
        PolyFirstLink = polyFirstLink;
        Links = links;
        OffMesh = offMesh;

        var count = PolygonCount;
        PolyMin = new float3[count];
        PolyMax = new float3[count];
        BoundsMin = new float3(float.MaxValue);
        BoundsMax = new float3(float.MinValue);
        for (var p = 0; p < count; p++)
        {
            var min = new float3(float.MaxValue);
            var max = new float3(float.MinValue);
            for (var k = PolyFirstVertex[p]; k < PolyFirstVertex[p + 1]; k++)
            {
                min = math.min(min, Vertices[PolyVertices[k]]);
                max = math.max(max, Vertices[PolyVertices[k]]);
            }
            PolyMin[p] = min;
            PolyMax[p] = max;
            BoundsMin = math.min(BoundsMin, min);
            BoundsMax = math.max(BoundsMax, max);
            AreasPresent |= 1 << PolyAreas[p];
            if (p < groundPolygonCount) SurfaceArea += PolygonGeometry.AreaXZ(this, p);
        }
        PolyPlane = new float3[count];
        for (var p = 0; p < count; p++) PolyPlane[p] = PolygonGeometry.Plane(this, p);
        if (count == 0) BoundsMin = BoundsMax = float3.zero;

        LinkPortalLeft = new float3[links.Length];
        LinkPortalRight = new float3[links.Length];
        for (var p = 0; p < count; p++)
        for (var l = PolyFirstLink[p]; l < PolyFirstLink[p + 1]; l++)
        {
            GetPortal(p, l, out var left, out var right);
            if (Links[l].Edge >= 0) WholeSharedSide(p, Links[l].Edge, Links[l].Target, ref left, ref right);
            LinkPortalLeft[l] = left;
            LinkPortalRight[l] = right;
        }
        Grid = new NavMeshSpatialGrid(this);
    }

    /// <summary>The agent type and bake parameters this mesh was made for.</summary>
    public NavMeshBuildSettings Settings { get; }

#pragma warning disable IDE1006 // the navigation platform's name, which the game's code uses
    public int agentTypeID => Settings.agentTypeID;
#pragma warning restore IDE1006

    /// <summary>Ground polygons plus off-mesh link polygons.</summary>
    public int PolygonCount => PolyAreas.Length;

    public int OffMeshLinkCount => PolygonCount - GroundPolygonCount;

    /// <summary>Bit k set when some polygon has area k.</summary>
    internal int AreasPresent { get; }

    /// <summary>Summed horizontal area of the ground polygons, square metres.</summary>
    public float SurfaceArea { get; }

    /// <summary>Bounds of every polygon, mesh frame.</summary>
    public float3 BoundsMin { get; }
    public float3 BoundsMax { get; }

    public NavMeshPolyTypes GetPolygonType(int polygon) =>
        polygon >= GroundPolygonCount ? NavMeshPolyTypes.OffMeshConnection : NavMeshPolyTypes.Ground;

    public int GetPolygonArea(int polygon) => PolyAreas[polygon];

    public int GetPolygonVertexCount(int polygon) => PolyFirstVertex[polygon + 1] - PolyFirstVertex[polygon];

    /// <summary>Vertex <paramref name="k"/> of a polygon, mesh frame, clockwise seen from above.</summary>
    public float3 GetPolygonVertex(int polygon, int k) => Vertices[PolyVertices[PolyFirstVertex[polygon] + k]];

    public int GetNeighbourCount(int polygon) => PolyFirstLink[polygon + 1] - PolyFirstLink[polygon];

    public int GetNeighbour(int polygon, int k) => Links[PolyFirstLink[polygon] + k].Target;

    /// <summary>
    /// Widens an edge portal to the whole side two polygons share: where a vertex (one that fits the surface) sits
    /// on the straight side between them, they share two edges in a row, and either is only half the way through.
    /// </summary>
    private void WholeSharedSide(int polygon, int edge, int target, ref float3 left, ref float3 right)
    {
        var n = GetPolygonVertexCount(polygon);
        int first = edge, last = edge;
        for (var steps = 1; steps < n && EdgeTarget(polygon, (first + n - 1) % n) == target; steps++) first = (first + n - 1) % n;
        for (var steps = 1; steps < n && EdgeTarget(polygon, (last + 1) % n) == target; steps++) last = (last + 1) % n;
        left = GetPolygonVertex(polygon, first);
        right = GetPolygonVertex(polygon, (last + 1) % n);
    }

    private int EdgeTarget(int polygon, int edge)
    {
        for (var l = PolyFirstLink[polygon]; l < PolyFirstLink[polygon + 1]; l++)
            if (Links[l].Edge == edge) return Links[l].Target;
        return -1;
    }

    /// <summary>Link index from <paramref name="from"/> to <paramref name="to"/>, or -1.</summary>
    internal int FindLink(int from, int to)
    {
        for (var l = PolyFirstLink[from]; l < PolyFirstLink[from + 1]; l++)
            if (Links[l].Target == to) return l;
        return -1;
    }

    /// <summary>
    /// Portal of link <paramref name="link"/> of polygon <paramref name="from"/>, left and right as seen by an agent
    /// walking out of <paramref name="from"/> into the link's target. An off-mesh link's portal is a single point.
    /// </summary>
    internal void GetPortal(int from, int link, out float3 left, out float3 right)
    {
        var l = Links[link];
        if (l.Edge >= 0)
        {
            // Clockwise from above, the polygon is right of its edge k -> k+1; leaving through it, vertex k is on
            // the left hand and vertex k+1 on the right.
            var first = PolyFirstVertex[from];
            var n = PolyFirstVertex[from + 1] - first;
            left = Vertices[PolyVertices[first + l.Edge]];
            right = Vertices[PolyVertices[first + (l.Edge + 1) % n]];
            return;
        }
        var linkPoly = from >= GroundPolygonCount ? from : l.Target;
        var ground = from >= GroundPolygonCount ? l.Target : from;
        var attach = OffMesh[linkPoly - GroundPolygonCount];
        var vertex = attach.StartPolygon == ground ? 0 : 1;
        left = right = Vertices[PolyVertices[PolyFirstVertex[linkPoly] + vertex]];
    }
}
