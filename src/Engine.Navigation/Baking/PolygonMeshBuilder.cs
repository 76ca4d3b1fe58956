using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Turns cell rectangles into ground polygons. Each rectangle's boundary is walked clockwise seen from above and
/// split wherever the rectangle on the other side changes, so neighbours share whole edges (T-junctions become
/// vertices of both). Vertices sit on grid corners at the height of the rectangle's least-squares plane, and are
/// shared between polygons at one corner whose heights are within the climb height.
/// </summary>
internal sealed class PolygonMeshBuilder
{
    public readonly List<float3> Vertices = [];
    public readonly List<int> PolyFirstVertex = [0];
    public readonly List<int> PolyVertices = [];
    public readonly List<byte> PolyAreas = [];
    /// <summary>Per ground polygon, its edge links in edge order.</summary>
    public readonly List<List<NavLink>> PolyLinks = [];

    private readonly Dictionary<long, int> _cornerVertex = [];
    private readonly List<int> _nextAtCorner = [];
    private readonly List<(int X, int Z, int Key)> _boundary = [];

    public void AddRectangles(BakeGrid g, List<CellRect> rects, int[] owner, float climb)
    {
        foreach (var r in rects)
        {
            Plane(g, r, out var mean, out var slopeX, out var slopeZ);
            float HeightAt(int gx, int gz) => mean + slopeX * (gx - (r.X0 + r.X1) * 0.5f) + slopeZ * (gz - (r.Z0 + r.Z1) * 0.5f);

            _boundary.Clear();
            // Clockwise from above: up the left side (+z), along the top (+x), down the right (-z), back along the bottom (-x).
            var last = int.MinValue;
            for (var z = r.Z0; z < r.Z1; z++) Emit(g, owner, climb, r.X0, z, r.X0 - 1, z, r.X0, z, z == r.Z0, ref last);
            for (var x = r.X0; x < r.X1; x++) Emit(g, owner, climb, x, r.Z1 - 1, x, r.Z1, x, r.Z1, x == r.X0, ref last);
            for (var z = r.Z1 - 1; z >= r.Z0; z--) Emit(g, owner, climb, r.X1 - 1, z, r.X1, z, r.X1, z + 1, z == r.Z1 - 1, ref last);
            for (var x = r.X1 - 1; x >= r.X0; x--) Emit(g, owner, climb, x, r.Z0, x, r.Z0 - 1, x + 1, r.Z0, x == r.X1 - 1, ref last);

            var links = new List<NavLink>();
            for (var k = 0; k < _boundary.Count; k++)
            {
                var (cx, cz, key) = _boundary[k];
                PolyVertices.Add(Vertex(cx, cz, new float3(g.OriginX + cx * g.Cell, HeightAt(cx, cz), g.OriginZ + cz * g.Cell), climb));
                if (key >= 0) links.Add(new NavLink(key, k));
            }
            PolyFirstVertex.Add(PolyVertices.Count);
            PolyAreas.Add(g.Area[r.Z0 * g.Width + r.X0]);
            PolyLinks.Add(links);
        }
    }

    /// <summary>Starts a new edge at corner (cx, cz) when the side starts or the neighbour across changes.</summary>
    private void Emit(BakeGrid g, int[] owner, float climb, int ix, int iz, int ox, int oz, int cx, int cz, bool sideStart, ref int last)
    {
        var key = -1;
        if (ox >= 0 && oz >= 0 && ox < g.Width && oz < g.Height)
        {
            var o = oz * g.Width + ox;
            if (owner[o] >= 0 && MathF.Abs(g.Surface[o] - g.Surface[iz * g.Width + ix]) <= climb) key = owner[o];
        }
        if (sideStart || key != last) _boundary.Add((cx, cz, key));
        last = key;
    }

    private int Vertex(int cx, int cz, float3 position, float climb)
    {
        var corner = ((long)cx << 32) | (uint)cz;
        if (_cornerVertex.TryGetValue(corner, out var v))
        {
            for (; v >= 0; v = _nextAtCorner[v])
                if (MathF.Abs(Vertices[v].y - position.y) <= climb) return v;
            v = _cornerVertex[corner];
        }
        else v = -1;
        var index = Vertices.Count;
        Vertices.Add(position);
        _nextAtCorner.Add(v);
        _cornerVertex[corner] = index;
        return index;
    }

    /// <summary>
    /// Least-squares plane of the cell heights. On a full rectangle of cells the x and z offsets from the centre are
    /// uncorrelated, so the slopes come out separately.
    /// </summary>
    private static void Plane(BakeGrid g, CellRect r, out float mean, out float slopeX, out float slopeZ)
    {
        double sum = 0, sx = 0, sz = 0, xx = 0, zz = 0;
        var cx = (r.X0 + r.X1) * 0.5 - 0.5;
        var cz = (r.Z0 + r.Z1) * 0.5 - 0.5;
        for (var z = r.Z0; z < r.Z1; z++)
        for (var x = r.X0; x < r.X1; x++)
        {
            double h = g.Surface[z * g.Width + x];
            sum += h;
            sx += (x - cx) * h;
            sz += (z - cz) * h;
            xx += (x - cx) * (x - cx);
            zz += (z - cz) * (z - cz);
        }
        var n = (r.X1 - r.X0) * (r.Z1 - r.Z0);
        mean = (float)(sum / n);
        slopeX = xx > 0 ? (float)(sx / xx) : 0f;
        slopeZ = zz > 0 ? (float)(sz / zz) : 0f;
    }
}
