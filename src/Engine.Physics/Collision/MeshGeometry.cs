using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Immutable triangle soup with its own tree, shared by every collider built from it. Triangle i is reported as
/// collider key i. Degenerate triangles (zero area, repeated or out-of-range corners, non-finite corners) are
/// dropped at creation and counted in <see cref="DroppedTriangles"/>; keys refer to the kept triangles.
/// </summary>
public sealed class MeshGeometry
{
    internal readonly float3[] Vertices;
    internal readonly int3[] Triangles;
    internal readonly BoundingVolumeHierarchy Tree = new();

    public int TriangleCount => Triangles.Length;

    public int DroppedTriangles { get; }

    public Aabb LocalBounds { get; }

    public MeshGeometry(ReadOnlySpan<float3> vertices, ReadOnlySpan<int3> triangles)
    {
        Vertices = vertices.ToArray();
        var kept = new List<int3>(triangles.Length);
        foreach (var t in triangles)
        {
            if (IsUsable(t)) kept.Add(t);
            else DroppedTriangles++;
        }
        Triangles = [.. kept];
        var bounds = new Aabb[Triangles.Length];
        var all = Aabb.Empty;
        for (var i = 0; i < Triangles.Length; i++)
        {
            GetTriangle(i, out var a, out var b, out var c);
            bounds[i] = new Aabb(math.min(a, math.min(b, c)), math.max(a, math.max(b, c)));
            all = Aabb.Union(all, bounds[i]);
        }
        LocalBounds = all;
        Tree.Build(bounds, parallel: Triangles.Length > 50_000);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void GetTriangle(int index, out float3 a, out float3 b, out float3 c)
    {
        var t = Triangles[index];
        a = Vertices[t.x];
        b = Vertices[t.y];
        c = Vertices[t.z];
    }

    private bool IsUsable(int3 t)
    {
        var n = Vertices.Length;
        if ((uint)t.x >= n || (uint)t.y >= n || (uint)t.z >= n) return false;
        if (t.x == t.y || t.y == t.z || t.x == t.z) return false;
        float3 a = Vertices[t.x], b = Vertices[t.y], c = Vertices[t.z];
        if (!PhysicsMath.IsFinite(a) || !PhysicsMath.IsFinite(b) || !PhysicsMath.IsFinite(c)) return false;
        var area2 = math.lengthsq(math.cross(b - a, c - a));
        var scale = math.max(math.lengthsq(b - a), math.max(math.lengthsq(c - a), math.lengthsq(c - b)));
        return area2 > 1e-12f * scale * scale && area2 > 1e-20f;
    }

    /// <summary>
    /// A regular height grid: <paramref name="heights"/> holds sizeX × sizeZ samples row by row (x fastest), sample
    /// (i, j) at (i·scale.x, height·scale.y, j·scale.z). Two triangles per cell.
    /// </summary>
    public static MeshGeometry FromHeights(int sizeX, int sizeZ, ReadOnlySpan<float> heights, float3 scale)
    {
        if (sizeX < 2 || sizeZ < 2 || heights.Length < sizeX * sizeZ)
            return new MeshGeometry(ReadOnlySpan<float3>.Empty, ReadOnlySpan<int3>.Empty);
        var vertices = new float3[sizeX * sizeZ];
        for (var j = 0; j < sizeZ; j++)
            for (var i = 0; i < sizeX; i++)
                vertices[j * sizeX + i] = new float3(i * scale.x, heights[j * sizeX + i] * scale.y, j * scale.z);
        var triangles = new int3[(sizeX - 1) * (sizeZ - 1) * 2];
        var k = 0;
        for (var j = 0; j < sizeZ - 1; j++)
            for (var i = 0; i < sizeX - 1; i++)
            {
                var v = j * sizeX + i;
                triangles[k++] = new int3(v, v + sizeX, v + 1);
                triangles[k++] = new int3(v + 1, v + sizeX, v + sizeX + 1);
            }
        return new MeshGeometry(vertices, triangles);
    }
}
