using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// The ground polygons of a bake as they are gathered, piece by piece, in the layout <see cref="NavMeshData"/> keeps:
/// vertices in the mesh frame, polygons clockwise seen from above with their edge links in edge order.
/// </summary>
internal sealed class GroundMesh
{
    public readonly List<float3> Vertices = [];
    public readonly List<int> PolyFirstVertex = [0];
    public readonly List<int> PolyVertices = [];
    public readonly List<byte> PolyAreas = [];
    /// <summary>Per ground polygon, its edge links in edge order.</summary>
    public readonly List<List<NavLink>> PolyLinks = [];

    private int[] _vertexOf = [];

    /// <summary>Appends the merged polygons of one piece; vertices of the triangulation's half-cell lattice become mesh vertices.</summary>
    public void AddPiece(BakeGrid g, ConstrainedDelaunay cdt, List<float> heights, PolygonMerger merger)
    {
        if (_vertexOf.Length < cdt.PointCount) _vertexOf = new int[Math.Max(cdt.PointCount, 2 * _vertexOf.Length)];
        Array.Fill(_vertexOf, -1, 0, cdt.PointCount);
        var first = PolyAreas.Count;
        var half = g.Cell * 0.5f;
        for (var p = 0; p < merger.PolygonCount; p++)
        {
            var n = merger.VertexCount(p);
            var links = new List<NavLink>();
            // The merger's polygons run anticlockwise in (x, z); walking them backwards gives the clockwise order,
            // and edge j of the reversed polygon is edge n - 2 - j of the original.
            for (var j = 0; j < n; j++)
            {
                var v = merger.Vertex(p, n - 1 - j);
                if (_vertexOf[v] < 0)
                {
                    _vertexOf[v] = Vertices.Count;
                    Vertices.Add(new float3(g.OriginX + cdt.X(v) * half, heights[v], g.OriginZ + cdt.Z(v) * half));
                }
                PolyVertices.Add(_vertexOf[v]);
                var across = merger.Neighbour(p, (2 * n - 2 - j) % n);
                if (across >= 0) links.Add(new NavLink(first + across, j));
            }
            PolyFirstVertex.Add(PolyVertices.Count);
            PolyAreas.Add((byte)merger.Area(p));
            PolyLinks.Add(links);
        }
    }
}
