namespace Engine.Navigation;

/// <summary>
/// Orientation and in-circle tests on integer points, exact for coordinates below 2^20 in magnitude: the bake puts
/// every vertex on a half-cell lattice, so no rounding can make the triangulation contradict itself.
/// Coordinates are (x, z) seen from above with x to the right and z up the page.
/// </summary>
internal static class ExactPredicates
{
    /// <summary>Twice the signed area of (a, b, c): positive when c is left of a -> b (a, b, c anticlockwise).</summary>
    public static long Orient(long ax, long az, long bx, long bz, long cx, long cz) =>
        (bx - ax) * (cz - az) - (bz - az) * (cx - ax);

    /// <summary>Positive when d lies strictly inside the circle through the anticlockwise triangle a, b, c; zero on it.</summary>
    public static int InCircle(long ax, long az, long bx, long bz, long cx, long cz, long dx, long dz)
    {
        long adx = ax - dx, adz = az - dz;
        long bdx = bx - dx, bdz = bz - dz;
        long cdx = cx - dx, cdz = cz - dz;
        long al = adx * adx + adz * adz;
        long bl = bdx * bdx + bdz * bdz;
        long cl = cdx * cdx + cdz * cdz;
        var det = (Int128)al * (bdx * cdz - cdx * bdz)
                  + (Int128)bl * (cdx * adz - adx * cdz)
                  + (Int128)cl * (adx * bdz - bdx * adz);
        return det > 0 ? 1 : det < 0 ? -1 : 0;
    }
}
