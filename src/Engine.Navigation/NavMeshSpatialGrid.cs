using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Uniform x, z grid over a mesh's polygon bounds, so point lookups touch only the polygons near the point.
/// A polygon is listed in every cell its bounds overlap; a lookup over a range of cells visits each polygon once by
/// taking it only in the first cell where its cell range and the lookup's meet.
/// </summary>
internal sealed class NavMeshSpatialGrid
{
    private readonly float _originX;
    private readonly float _originZ;
    private readonly float _inverseCell;
    private readonly int _width;
    private readonly int _height;
    private readonly int[] _cellStart;
    private readonly int[] _cellPolygons;

    public NavMeshSpatialGrid(NavMeshData data)
    {
        var count = data.PolygonCount;
        var min = data.BoundsMin;
        var max = data.BoundsMax;
        var sizeX = MathF.Max(max.x - min.x, 1f);
        var sizeZ = MathF.Max(max.z - min.z, 1f);
        // About two cells per polygon on an even mesh (few large polygons overlap many cells, so lists stay short);
        // bounded so huge sparse meshes stay small in memory.
        var cell = MathF.Sqrt(sizeX * sizeZ / MathF.Max(count, 1) * 0.5f);
        cell = MathF.Max(cell, MathF.Sqrt(sizeX * sizeZ / 4_000_000f));
        _originX = min.x;
        _originZ = min.z;
        // Polygons of a sound mesh do not overlap, so each is listed in a few cells. Should a (damaged) mesh's
        // polygons pile up, coarsen the grid until the lists stay in proportion to the polygons.
        while (true)
        {
            _inverseCell = 1f / MathF.Max(cell, 0.01f);
            _width = Math.Clamp((int)MathF.Min(sizeX * _inverseCell + 1f, 4_000_000f), 1, 4_000_000);
            _height = Math.Clamp((int)MathF.Min(sizeZ * _inverseCell + 1f, 4_000_000f), 1, 4_000_000);
            if ((long)_width * _height <= 8_000_000 && Entries(data) <= 16L * count + (long)_width * _height) break;
            cell *= 2f;
        }

        _cellStart = new int[_width * _height + 1];
        FirstCellX = new int[count];
        FirstCellZ = new int[count];
        for (var p = 0; p < count; p++)
        {
            CellRange(data.PolyMin[p], data.PolyMax[p], out var x0, out var z0, out var x1, out var z1);
            FirstCellX[p] = x0;
            FirstCellZ[p] = z0;
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++) _cellStart[z * _width + x + 1]++;
        }
        for (var c = 0; c < _width * _height; c++) _cellStart[c + 1] += _cellStart[c];
        _cellPolygons = new int[_cellStart[^1]];
        var fill = _cellStart.AsSpan(0, _width * _height).ToArray();
        for (var p = 0; p < count; p++)
        {
            CellRange(data.PolyMin[p], data.PolyMax[p], out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++) _cellPolygons[fill[z * _width + x]++] = p;
        }
    }

    /// <summary>Per polygon, the lowest cell column and row its bounds overlap.</summary>
    public readonly int[] FirstCellX;
    public readonly int[] FirstCellZ;

    private long Entries(NavMeshData data)
    {
        long total = 0;
        for (var p = 0; p < data.PolygonCount; p++)
        {
            CellRange(data.PolyMin[p], data.PolyMax[p], out var x0, out var z0, out var x1, out var z1);
            total += (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        }
        return total;
    }

    public void CellRange(float3 min, float3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Clamp((int)MathF.Floor((min.x - _originX) * _inverseCell), _width);
        x1 = Clamp((int)MathF.Floor((max.x - _originX) * _inverseCell), _width);
        z0 = Clamp((int)MathF.Floor((min.z - _originZ) * _inverseCell), _height);
        z1 = Clamp((int)MathF.Floor((max.z - _originZ) * _inverseCell), _height);
    }

    public ReadOnlySpan<int> Cell(int x, int z)
    {
        var c = z * _width + x;
        return _cellPolygons.AsSpan(_cellStart[c], _cellStart[c + 1] - _cellStart[c]);
    }

    private static int Clamp(int v, int size) => v < 0 ? 0 : v >= size ? size - 1 : v;
}
