using Engine.Core.Mathematics;
using Engine.Entities.Jobs;
using Engine.Physics;

namespace Game.battle.combat;

/// <summary>
/// Which teams' unit bodies the collision world may hold in each cell of a coarse ground grid: per cell, the OR of
/// the collides-with masks of the bodies that belong to the unit layer and whose broad-phase bounds touch it. A unit
/// search (belongs-to = team bits, collides-with = unit layer) can hit a body only inside that body's bounds, so
/// when no cell around the sphere shares a bit with the search's teams the search finds nothing, and is skipped.
/// </summary>
/// <remarks>
/// Only a "nothing here" answer is trusted; anything else runs the real query, so hits and their order are the
/// query's own. Conservative throughout: bounds outside the grid clamp to its border cells (so do searches), bounds
/// that are not finite mark every cell, triggers count, and the searched box is widened by <see cref="margin"/>.
/// </remarks>
// PERF: most searches of a big battle come from units behind their own front, widening to 40 m and finding no
// enemy, and each walked thousands of leaves of its own army. 20,000 units, one worker: the grid skips 360 of the 470
// searches a step, and the queries take 2.9 instead of 9.1 ms/step, for 0.5 ms to fill the grid.
internal sealed class unit_presence_grid
{
    public const float cell_size = 2f;
    /// <summary>Metres added around a search's box, far above any rounding of a distance test.</summary>
    public const float margin = 0.5f;
    /// <summary>Part of a coordinate's size added to the margin, so far-off coordinates keep a margin above their rounding.</summary>
    public const float relative_margin = 1e-5f;
    private const int max_cells = 1 << 18;
    private const int block = 1024;

    private uint[] _cells = [];
    private float _origin_x, _origin_z, _inv_cell;
    private int _nx, _nz;
    /// <summary>Masks of bodies with bounds that are not finite: present in every cell.</summary>
    private uint _everywhere;
    private bool _built;
    // Ground bounds (min x, min z, max x, max z) of the unit-layer bodies, measured by one build to place the next one's grid.
    private float _min_x, _min_z, _max_x, _max_z;

    /// <summary>Fills the grid from <paramref name="world"/>'s bodies that belong to <paramref name="layer"/>.</summary>
    public void build(CollisionWorld world, uint layer)
    {
        var blocks = (world.NumBodies + block - 1) / block;
        // The grid is placed where the last build found the bodies; this build measures them for the next one.
        if (!_built)
        {
            _cells = new uint[max_cells];
            reset_bounds();
            for (var b = 0; b < blocks; b++) merge(measure(world, layer, b));
        }
        place();
        Array.Clear(_cells, 0, _nx * _nz);
        _everywhere = 0;
        reset_bounds();
        new fill { grid = this, world = world, layer = layer }.ScheduleParallel(blocks, 1);
        _built = true;
    }

    private void reset_bounds()
    {
        _min_x = _min_z = float.PositiveInfinity;
        _max_x = _max_z = float.NegativeInfinity;
    }

    /// <summary>Widens the measured bounds by a block's; blocks merge from several workers at once.</summary>
    private void merge(float4 bounds)
    {
        lower(ref _min_x, bounds.x);
        lower(ref _min_z, bounds.y);
        raise(ref _max_x, bounds.z);
        raise(ref _max_z, bounds.w);
    }

    private static void lower(ref float target, float value)
    {
        for (var seen = Volatile.Read(ref target); value < seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    private static void raise(ref float target, float value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    /// <summary>False only when no body of the given teams can lie within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public bool may_hit(float3 center, float radius, uint teams)
    {
        if (!_built || (_everywhere & teams) != 0) return true;
        if (!float.IsFinite(center.x) || !float.IsFinite(center.z) || !float.IsFinite(radius)) return true;
        // Never below the centre's own cell: a body the centre lies in is found at a negative distance.
        var reach = math.max(radius, 0f) + margin + relative_margin * (math.abs(center.x) + math.abs(center.z));
        int x0 = cell_x(center.x - reach), x1 = cell_x(center.x + reach);
        int z0 = cell_z(center.z - reach), z1 = cell_z(center.z + reach);
        for (var z = z0; z <= z1; z++)
        {
            var row = _cells.AsSpan(z * _nx, _nx);
            for (var x = x0; x <= x1; x++)
                if ((row[x] & teams) != 0) return true;
        }
        return false;
    }

    private int cell_x(float x) => (int)math.clamp((x - _origin_x) * _inv_cell, 0f, _nx - 1);

    private int cell_z(float z) => (int)math.clamp((z - _origin_z) * _inv_cell, 0f, _nz - 1);

    private static float4 no_bounds => new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    private static bool finite(in Aabb box) =>
        float.IsFinite(box.Min.x) && float.IsFinite(box.Min.z) && float.IsFinite(box.Max.x) && float.IsFinite(box.Max.z);

    private static float4 widen(float4 bounds, in Aabb box) =>
        new(math.min(bounds.x, box.Min.x), math.min(bounds.y, box.Min.z), math.max(bounds.z, box.Max.x), math.max(bounds.w, box.Max.z));

    private static float4 measure(CollisionWorld world, uint layer, int b)
    {
        var bounds = no_bounds;
        var end = Math.Min(world.NumBodies, (b + 1) * block);
        for (var i = b * block; i < end; i++)
        {
            if ((world.GetCollisionFilter(i).BelongsTo & layer) == 0) continue;
            var box = world.GetBodyAabb(i);
            if (finite(box)) bounds = widen(bounds, box);
        }
        return bounds;
    }

    /// <summary>Sizes the grid over the measured bounds (any bounds will do: bodies outside clamp to the border).</summary>
    private void place()
    {
        var all = new float4(_min_x, _min_z, _max_x, _max_z);
        // No bodies, or bounds too wide to measure: one cell, which every search may hit when any body is there.
        if (!(all.x <= all.z && all.y <= all.w) || !float.IsFinite(all.z - all.x) || !float.IsFinite(all.w - all.y)) all = default;
        var size = cell_size;
        var width = all.z - all.x;
        var depth = all.w - all.y;
        while ((double)(width / size + 1) * (depth / size + 1) > max_cells) size *= 2;
        _origin_x = all.x;
        _origin_z = all.y;
        _inv_cell = 1f / size;
        _nx = (int)(width / size) + 1;
        _nz = (int)(depth / size) + 1;
    }

    /// <summary>One block of bodies: marks their cells and measures their bounds for the next build.</summary>
    private struct fill : IJobFor
    {
        public unit_presence_grid grid;
        public CollisionWorld world;
        public uint layer;

        public readonly void Execute(int b)
        {
            var g = grid;
            var bounds = no_bounds;
            var end = Math.Min(world.NumBodies, (b + 1) * block);
            for (var i = b * block; i < end; i++)
            {
                var filter = world.GetCollisionFilter(i);
                if ((filter.BelongsTo & layer) == 0 || filter.CollidesWith == 0) continue;
                var box = world.GetBodyAabb(i);
                if (!finite(box))
                {
                    Interlocked.Or(ref g._everywhere, filter.CollidesWith);
                    continue;
                }
                bounds = widen(bounds, box);
                int x0 = g.cell_x(math.min(box.Min.x, box.Max.x)), x1 = g.cell_x(math.max(box.Min.x, box.Max.x));
                int z0 = g.cell_z(math.min(box.Min.z, box.Max.z)), z1 = g.cell_z(math.max(box.Min.z, box.Max.z));
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                    {
                        ref var cell = ref g._cells[z * g._nx + x];
                        // Neighbours fill the same cells, which mostly hold the bits already.
                        if ((Volatile.Read(ref cell) & filter.CollidesWith) != filter.CollidesWith) Interlocked.Or(ref cell, filter.CollidesWith);
                    }
            }
            g.merge(bounds);
        }
    }
}
