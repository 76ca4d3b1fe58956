using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// The bake's height field: one surface per x, z cell (the highest triangle over the cell centre), whether an agent
/// may stand there, and its area. Heights are NaN where no triangle covers a cell.
/// </summary>
internal sealed class BakeGrid
{
    public readonly int Width;
    public readonly int Height;
    public readonly float OriginX;
    public readonly float OriginZ;
    public readonly float Cell;
    public readonly float[] Surface;
    public readonly bool[] Walkable;
    public readonly byte[] Area;

    private BakeGrid(float originX, float originZ, float cell, int width, int height)
    {
        OriginX = originX;
        OriginZ = originZ;
        Cell = cell;
        Width = width;
        Height = height;
        Surface = new float[width * height];
        Array.Fill(Surface, float.NaN);
        Walkable = new bool[width * height];
        Area = new byte[width * height];
    }

    public float CenterX(int x) => OriginX + (x + 0.5f) * Cell;
    public float CenterZ(int z) => OriginZ + (z + 0.5f) * Cell;

    private readonly record struct Triangle(float3 A, float3 B, float3 C, byte Area, bool Walkable);

    /// <summary>Rasterises the sources; null when no usable triangle is left (logged).</summary>
    public static BakeGrid? Rasterise(NavMeshBuildInput input, in NavMeshBuildSettings settings)
    {
        var triangles = new List<Triangle>();
        var min = new float3(float.MaxValue);
        var max = new float3(float.MinValue);
        var cosSlope = MathF.Cos(math.radians(math.clamp(settings.agentSlope, 0f, 90f)));
        foreach (var source in input.Sources)
        {
            var skipped = 0;
            var indices = source.Indices ?? [];
            var vertices = source.Vertices ?? [];
            if ((uint)source.Area >= NavMeshAreas.Count || !math.all(math.isfinite(source.Transform.c0)) || !math.all(math.isfinite(source.Transform.c1))
                || !math.all(math.isfinite(source.Transform.c2)) || !math.all(math.isfinite(source.Transform.c3)))
            {
                Log.Warning($"navigation bake: source '{source.Name}' skipped: area {source.Area} or transform not usable");
                continue;
            }
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
                if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length)
                {
                    skipped++;
                    continue;
                }
                var a = math.transform(source.Transform, vertices[i0]);
                var b = math.transform(source.Transform, vertices[i1]);
                var c = math.transform(source.Transform, vertices[i2]);
                var n = math.cross(b - a, c - a);
                var len = math.length(n);
                if (!math.all(math.isfinite(a)) || !math.all(math.isfinite(b)) || !math.all(math.isfinite(c)) || !(len > 1e-8f))
                {
                    skipped++;
                    continue;
                }
                var walkable = MathF.Abs(n.y) / len >= cosSlope - 1e-6f && source.Area != NavMeshAreas.NotWalkable;
                triangles.Add(new Triangle(a, b, c, (byte)source.Area, walkable));
                min = math.min(min, math.min(a, math.min(b, c)));
                max = math.max(max, math.max(a, math.max(b, c)));
            }
            if (indices.Length % 3 != 0) skipped++;
            if (skipped > 0)
                Log.Warning($"navigation bake: source '{source.Name}': {skipped} degenerate, non-finite or badly indexed triangle(s) skipped");
        }
        if (triangles.Count == 0)
        {
            Log.Warning("navigation bake: no usable ground triangles; the mesh is empty");
            return null;
        }

        var cell = settings.EffectiveCellSize;
        var width = (int)MathF.Ceiling((max.x - min.x) / cell) + 1;
        var height = (int)MathF.Ceiling((max.z - min.z) / cell) + 1;
        if ((long)width * height > 64_000_000)
        {
            Log.Error($"navigation bake: {width} x {height} cells is too many; raise the cell size");
            return null;
        }
        var grid = new BakeGrid(min.x, min.z, cell, width, height);
        foreach (var t in triangles) grid.Fill(t);
        return grid;
    }

    /// <summary>Cells of one triangle's bounds above which the rows are filled in parallel.</summary>
    private const int ParallelCells = 1 << 16;

    private void Fill(in Triangle t)
    {
        var area = PolygonGeometry.Cross(t.A, t.B, t.C);
        if (MathF.Abs(area) < 1e-10f) return; // vertical: covers no cell centre
        var x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(t.A.x, MathF.Min(t.B.x, t.C.x)) - OriginX) / Cell - 0.5f));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling((MathF.Max(t.A.x, MathF.Max(t.B.x, t.C.x)) - OriginX) / Cell - 0.5f));
        var z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(t.A.z, MathF.Min(t.B.z, t.C.z)) - OriginZ) / Cell - 0.5f));
        var z1 = Math.Min(Height - 1, (int)MathF.Ceiling((MathF.Max(t.A.z, MathF.Max(t.B.z, t.C.z)) - OriginZ) / Cell - 0.5f));
        if (x1 < x0 || z1 < z0) return;
        // PERF: a big triangle (the ground of a whole map) fills its rows on all cores; each cell is written by one
        // row, and triangles still go in input order, so the result is the same as one row after another.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) < ParallelCells)
        {
            for (var z = z0; z <= z1; z++) FillRow(t, 1f / area, z, x0, x1);
            return;
        }
        var triangle = t;
        Parallel.For(z0, z1 + 1, z => FillRow(triangle, 1f / area, z, x0, x1));
    }

    private void FillRow(in Triangle t, float inv, int z, int x0, int x1)
    {
        const float eps = -1e-6f;
        var cz = CenterZ(z);
        // PERF: each weight is linear along the row, so the cells inside lie in one span; test only that span (and a
        // cell either side, for rounding), with the same per-cell test as everywhere.
        NarrowToInside(Weights(t, inv, x0, cz), Weights(t, inv, x1, cz), x0, x1, out var from, out var to);
        for (var x = Math.Max(x0, from - 1); x <= Math.Min(x1, to + 1); x++)
        {
            var p = new float3(CenterX(x), 0f, cz);
            var w0 = PolygonGeometry.Cross(t.B, t.C, p) * inv;
            var w1 = PolygonGeometry.Cross(t.C, t.A, p) * inv;
            var w2 = 1f - w0 - w1;
            if (w0 < eps || w1 < eps || w2 < eps) continue;
            var h = w0 * t.A.y + w1 * t.B.y + w2 * t.C.y;
            var i = z * Width + x;
            if (!(h <= Surface[i])) // NaN (empty) or higher
            {
                Surface[i] = h;
                Walkable[i] = t.Walkable;
                Area[i] = t.Walkable ? t.Area : (byte)NavMeshAreas.NotWalkable;
            }
        }
    }

    private float3 Weights(in Triangle t, float inv, int x, float cz)
    {
        var p = new float3(CenterX(x), 0f, cz);
        var w0 = PolygonGeometry.Cross(t.B, t.C, p) * inv;
        var w1 = PolygonGeometry.Cross(t.C, t.A, p) * inv;
        return new float3(w0, w1, 1f - w0 - w1);
    }

    /// <summary>The cells from..to of x0..x1 where all three weights, linear from a (at x0) to b (at x1), are at least 0.</summary>
    private static void NarrowToInside(float3 a, float3 b, int x0, int x1, out int from, out int to)
    {
        double lo = x0, hi = x1;
        for (var i = 0; i < 3; i++)
        {
            double wa = a[i], wb = b[i];
            if (wa < 0 && wb < 0) { from = 1; to = 0; return; }
            if (wa >= 0 && wb >= 0 || x1 == x0) continue;
            var cross = x0 + (x1 - x0) * wa / (wa - wb); // where this weight is 0
            if (wa < 0) lo = Math.Max(lo, cross);
            else hi = Math.Min(hi, cross);
        }
        from = (int)Math.Floor(lo);
        to = (int)Math.Ceiling(hi);
    }

    /// <summary>Carves obstacles and tags areas from authored boxes, in input order.</summary>
    public void ApplyVolumes(List<NavMeshBoxVolume> volumes, float agentHeight)
    {
        foreach (var v in volumes)
        {
            var rotationOk = math.all(math.isfinite(v.Rotation.value)) && math.lengthsq(v.Rotation.value) > 1e-12f;
            if (!math.all(math.isfinite(v.Center)) || !math.all(math.isfinite(v.HalfExtents)) || !rotationOk
                || math.cmin(v.HalfExtents) < 0f || (uint)v.Area >= NavMeshAreas.Count)
            {
                Log.Warning($"navigation bake: volume '{v.Name}' skipped: centre, size, rotation or area not usable");
                continue;
            }
            var rotation = new float3x3(math.normalize(v.Rotation));
            var inverse = math.transpose(rotation);
            var reach = math.mul(new float3x3(math.abs(rotation.c0), math.abs(rotation.c1), math.abs(rotation.c2)), v.HalfExtents);
            var x0 = Math.Max(0, (int)MathF.Floor((v.Center.x - reach.x - OriginX) / Cell));
            var x1 = Math.Min(Width - 1, (int)MathF.Floor((v.Center.x + reach.x - OriginX) / Cell));
            var z0 = Math.Max(0, (int)MathF.Floor((v.Center.z - reach.z - OriginZ) / Cell));
            var z1 = Math.Min(Height - 1, (int)MathF.Floor((v.Center.z + reach.z - OriginZ) / Cell));
            var obstacle = v.Area == NavMeshAreas.NotWalkable;
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = z * Width + x;
                var h = Surface[i];
                if (float.IsNaN(h)) continue;
                var p = new float3(CenterX(x), h, CenterZ(z));
                var hit = obstacle ? Overlaps(inverse, v, p, agentHeight) : Overlaps(inverse, v, p, 0f);
                if (!hit) continue;
                if (obstacle) Walkable[i] = false;
                if (Walkable[i] || obstacle) Area[i] = (byte)v.Area;
            }
        }
    }

    /// <summary>Whether the vertical segment from p up by <paramref name="up"/> meets the box (slab clipping in its frame).</summary>
    private static bool Overlaps(in float3x3 inverse, in NavMeshBoxVolume v, float3 p, float up)
    {
        var o = math.mul(inverse, p - v.Center);
        var d = math.mul(inverse, new float3(0f, up, 0f));
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var h = v.HalfExtents[axis];
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > h) return false;
                continue;
            }
            var ta = (-h - oa) / da;
            var tb = (h - oa) / da;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
