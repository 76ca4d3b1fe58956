/*
 * Tests a constrained Delaunay triangulation on integer coordinates, so areas can be compared
 * without a tolerance. Outline adds the points of a square with holes and returns their loops and
 * the expected area. Constrain then fixes the loop edges, and only after that does Classify mark
 * the triangles inside. Area and the Delaunay property are checked after classifying and again
 * once more points are in.
 */
namespace Engine.Navigation.Tests.Baking;

public class ConstrainedDelaunayTests
{
    /// <summary>A square outline with rectangular holes that touch neither it nor each other, on random lattice points.</summary>
    private static (ConstrainedDelaunay Cdt, List<int[]> Loops, long DoubleArea) Outline(int seed)
    {
        var random = new Random(seed);
        var holes = new List<(int X0, int Z0, int X1, int Z1)>();
        for (var tries = 0; tries < 60 && holes.Count < 8; tries++)
        {
            int x0 = 8 + random.Next(160), z0 = 8 + random.Next(160), x1 = x0 + 1 + random.Next(24), z1 = z0 + 1 + random.Next(24);
            // The + 1 margins keep accepted holes at least 2 units apart on one axis: next to a
            // hole ending at x 20, x0 = 21 is refused if z overlaps too, 22 is not.
            if (x1 > 190 || z1 > 190 || holes.Any(h => x0 <= h.X1 + 1 && h.X0 <= x1 + 1 && z0 <= h.Z1 + 1 && h.Z0 <= z1 + 1)) continue;
            holes.Add((x0, z0, x1, z1));
        }
        var cdt = new ConstrainedDelaunay();
        cdt.Reset(0, 0, 200, 200);
        // Walked with the region on the right: the outline clockwise seen from above, holes the other way.
        var loops = new List<int[]> { Points(cdt, (4, 4), (4, 196), (196, 196), (196, 4)) };
        // Twice the area keeps the sum an integer: 2 * 192 * 192 = 73728, and a 10 by 5 hole takes
        // off 100.
        var area = 2L * 192 * 192;
        foreach (var (x0, z0, x1, z1) in holes)
        {
            loops.Add(Points(cdt, (x0, z0), (x1, z0), (x1, z1), (x0, z1)));
            area -= 2L * (x1 - x0) * (z1 - z0);
        }
        return (cdt, loops, area);
    }

    private static int[] Points(ConstrainedDelaunay cdt, params (int X, int Z)[] points) => [.. points.Select(p => cdt.AddPoint(p.X, p.Z))];

    private static void Constrain(ConstrainedDelaunay cdt, List<int[]> loops)
    {
        foreach (var loop in loops)
            for (var k = 0; k < loop.Length; k++)
                Assert.True(cdt.AddConstraint(loop[k], loop[(k + 1) % loop.Length], 0));
    }

    [Theory]
    [MemberData(nameof(TestMaps.Seeds), MemberType = typeof(TestMaps))]
    public void Boundaries_stay_edges_the_rest_is_delaunay_and_inside_covers_exactly_the_region(int seed)
    {
        var (cdt, loops, area) = Outline(seed);
        Constrain(cdt, loops);

        Assert.Null(cdt.CheckInvariants());
        Assert.True(cdt.Classify());
        foreach (var loop in loops)
            for (var k = 0; k < loop.Length; k++)
            {
                // An edge number is 3 * triangle + side, so 17 is side 2 of triangle 5; a negative
                // one means no such edge and must not reach IsFixed.
                var e = cdt.FindEdge(loop[k], loop[(k + 1) % loop.Length]);
                Assert.True(e >= 0 && cdt.IsFixed(e / 3, e % 3));
            }
        Assert.Equal(area, InsideDoubleArea(cdt));
        AssertConstrainedDelaunay(cdt);

        // Points added later (as the height fit adds them) keep all of it.
        var random = new Random(seed);
        // Classify is not run again, so triangles split by these points must keep the right inside
        // or outside mark.
        for (var i = 0; i < 40; i++) cdt.AddPoint(5 + random.Next(190), 5 + random.Next(190));
        Assert.Null(cdt.CheckInvariants());
        Assert.Equal(area, InsideDoubleArea(cdt));
        AssertConstrainedDelaunay(cdt);
    }

    [Fact]
    public void A_point_on_a_constraint_splits_it_and_a_crossing_constraint_is_refused()
    {
        var cdt = new ConstrainedDelaunay();
        cdt.Reset(0, 0, 40, 40);
        var square = Points(cdt, (4, 4), (4, 36), (36, 36), (36, 4));
        // Lies on the side from (4, 36) to (36, 36) before that side is constrained, so the
        // constraint must come out as two edges meeting here.
        var middle = cdt.AddPoint(20, 36);
        Constrain(cdt, [square]);

        Assert.True(cdt.IsFixed(cdt.FindEdge(square[1], middle) / 3, cdt.FindEdge(square[1], middle) % 3));
        Assert.True(cdt.FindEdge(middle, square[2]) >= 0);
        // Both ends lie outside the square, so the line would cut its fixed sides at x 4 and x 36.
        var across = Points(cdt, (2, 20), (38, 20));
        Assert.False(cdt.AddConstraint(across[0], across[1], 0));
        Assert.Null(cdt.CheckInvariants());
        Assert.True(cdt.Classify());
    }

    private static long InsideDoubleArea(ConstrainedDelaunay cdt)
    {
        var sum = 0L;
        for (var t = 0; t < cdt.TriangleCount; t++)
        {
            // Area is a label here, not a size: negative means outside the region.
            if (cdt.Area(t) < 0) continue;
            cdt.Corners(t, out var a, out var b, out var c);
            sum += ExactPredicates.Orient(cdt.X(a), cdt.Z(a), cdt.X(b), cdt.Z(b), cdt.X(c), cdt.Z(c));
        }
        return sum;
    }

    /// <summary>No unconstrained edge has the far corner of its other triangle inside its triangle's circle.</summary>
    private static void AssertConstrainedDelaunay(ConstrainedDelaunay cdt)
    {
        for (var t = 0; t < cdt.TriangleCount; t++)
        {
            cdt.Corners(t, out var a, out var b, out var c);
            for (var k = 0; k < 3; k++)
            {
                var n = cdt.Across(t, k);
                if (n < 0 || cdt.IsFixed(t, k)) continue;
                cdt.Corners(n, out var na, out var nb, out var nc);
                // Neighbours share two corners, so the far one is whichever is not a, b or c: for
                // (3, 7, 9) and (9, 7, 12) it is 12.
                var far = na != a && na != b && na != c ? na : nb != a && nb != b && nb != c ? nb : nc;
                // Zero passes because lattice points often share a circle, and then either
                // diagonal is Delaunay.
                Assert.True(ExactPredicates.InCircle(cdt.X(a), cdt.Z(a), cdt.X(b), cdt.Z(b), cdt.X(c), cdt.Z(c), cdt.X(far), cdt.Z(far)) <= 0,
                    $"edge {k} of triangle {t} is not Delaunay");
            }
        }
    }
}
