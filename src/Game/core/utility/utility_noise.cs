using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Game.core;

// Gradient noise for the path styles. Lattice gradients are picked by an integer hash of the lattice point
// (no permutation table), so any coordinate range works and nothing needs initialising.
public static partial class utility
{
    /// <summary>
    /// Classic three-dimensional gradient noise: a pseudo-random gradient at every integer lattice point, blended
    /// across the cell with the quintic fade 6t⁵ − 15t⁴ + 10t³. 0 at every lattice point, smooth (C²) everywhere,
    /// values within about ±1.
    /// </summary>
    public static float cnoise(float3 p)
    {
        var fx = MathF.Floor(p.x);
        var fy = MathF.Floor(p.y);
        var fz = MathF.Floor(p.z);
        int ix = (int)fx, iy = (int)fy, iz = (int)fz;
        float x = p.x - fx, y = p.y - fy, z = p.z - fz;

        var n000 = lattice_dot(hash(ix, iy, iz), x, y, z);
        var n100 = lattice_dot(hash(ix + 1, iy, iz), x - 1f, y, z);
        var n010 = lattice_dot(hash(ix, iy + 1, iz), x, y - 1f, z);
        var n110 = lattice_dot(hash(ix + 1, iy + 1, iz), x - 1f, y - 1f, z);
        var n001 = lattice_dot(hash(ix, iy, iz + 1), x, y, z - 1f);
        var n101 = lattice_dot(hash(ix + 1, iy, iz + 1), x - 1f, y, z - 1f);
        var n011 = lattice_dot(hash(ix, iy + 1, iz + 1), x, y - 1f, z - 1f);
        var n111 = lattice_dot(hash(ix + 1, iy + 1, iz + 1), x - 1f, y - 1f, z - 1f);

        float u = fade(x), v = fade(y), w = fade(z);
        var nx00 = math.lerp(n000, n100, u);
        var nx10 = math.lerp(n010, n110, u);
        var nx01 = math.lerp(n001, n101, u);
        var nx11 = math.lerp(n011, n111, u);
        return math.lerp(math.lerp(nx00, nx10, v), math.lerp(nx01, nx11, v), w);
    }

    /// <summary>
    /// Two-dimensional simplex noise whose lattice gradients are unit vectors turned by <paramref name="rotation"/>
    /// radians (animating the rotation makes the pattern swirl without drifting), with its analytic derivatives:
    /// (value, ∂/∂x, ∂/∂y). Values within ±1; 0 at every corner of the simplex grid.
    /// </summary>
    public static float3 srdnoise(float2 p, float rotation)
    {
        // Skew to the square grid, find the cell and which of its two triangles holds the point, unskew back.
        const float skew = 0.36602540378f;   // (√3 − 1) / 2
        const float unskew = 0.2113248654f;  // (3 − √3) / 6
        var s = (p.x + p.y) * skew;
        var fi = MathF.Floor(p.x + s);
        var fj = MathF.Floor(p.y + s);
        var t = (fi + fj) * unskew;
        var x0 = p.x - (fi - t);
        var y0 = p.y - (fj - t);
        int i = (int)fi, j = (int)fj;
        int i1 = x0 > y0 ? 1 : 0, j1 = 1 - i1;

        var result = float3.zero;
        simplex_corner(ref result, hash(i, j, 0), x0, y0, rotation);
        simplex_corner(ref result, hash(i + i1, j + j1, 0), x0 - i1 + unskew, y0 - j1 + unskew, rotation);
        simplex_corner(ref result, hash(i + 1, j + 1, 0), x0 - 1f + 2f * unskew, y0 - 1f + 2f * unskew, rotation);
        // The three ramps sum to at most about 1/99 (all gradients pointing along their offsets): scale to ±1.
        return 99f * result;
    }

    /// <summary>
    /// Adds one corner's contribution t⁴ (g · d), t = 0.5 − |d|², and its gradient t⁴ g − 8 t³ (g · d) d.
    /// </summary>
    private static void simplex_corner(ref float3 sum, uint h, float dx, float dy, float rotation)
    {
        var t = 0.5f - dx * dx - dy * dy;
        if (t <= 0f) return;
        var (gy, gx) = MathF.SinCos(h * (math.PI2 / 4294967296f) + rotation);
        var gd = gx * dx + gy * dy;
        var t2 = t * t;
        var t4 = t2 * t2;
        var ramp = -8f * t2 * t * gd;
        sum += new float3(t4 * gd, t4 * gx + ramp * dx, t4 * gy + ramp * dy);
    }

    /// <summary>Dot of the offset with one of the twelve cube-edge directions (±1, ±1, 0) and permutations.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float lattice_dot(uint h, float x, float y, float z)
    {
        var edge = h % 12u;
        float a, b;
        switch (edge >> 2)
        {
            case 0: a = x; b = y; break;
            case 1: a = x; b = z; break;
            default: a = y; b = z; break;
        }
        return ((edge & 1u) == 0 ? a : -a) + ((edge & 2u) == 0 ? b : -b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Lattice point → 32 well-mixed bits: one odd constant per axis, then a multiply-xorshift finaliser.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint hash(int x, int y, int z)
    {
        var h = unchecked((uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }
}
