/*
 * Builds trees over seeded random boxes and compares box, sphere and cast queries with LINQ
 * filters that test each leaf in turn. Results come back through visitor structs passed by ref:
 * Collect appends element indices to a list its caller owns, while Nearest tightens its own limit
 * as the walk goes on. Further tests build the same leaves in parallel and on one thread and
 * compare the raw visit order, so those lists must stay unsorted.
 */
using Engine.Core.Mathematics;
using Engine.Physics;

namespace Engine.Physics.Tests.Geometry;

/// <summary>The four-wide tree against a linear scan of its leaves, on random scenes of several sizes and shapes.</summary>
public class BoundingVolumeHierarchyTests
{
    /// <summary>
    /// Visit returns true each time so that the walk goes on, and a leaf reported twice shows up
    /// twice in the list. The list must be cleared between queries, as the visitor only adds to it.
    /// </summary>
    private struct Collect(List<int> found) : IBvhOverlapVisitor, IBvhCastVisitor
    {
        /// <summary>
        /// Infinite unless the caller sets it; casts set 1 to stop at the end of the segment.
        /// </summary>
        public float Max = float.PositiveInfinity;
        public readonly float MaxFraction => Max;

        public readonly bool Visit(int element)
        {
            found.Add(element);
            return true;
        }
    }

    /// <summary>Lowers MaxFraction to each leaf's entry, as a closest-hit query does.</summary>
    private struct Nearest(Aabb[] leaves, float3 origin, float3 inv, float3 half) : IBvhCastVisitor
    {
        /// <summary>
        /// A fraction of the cast's direction vector, so the starting value of 1 is its full
        /// length.
        /// </summary>
        public float MaxFraction { get; private set; } = 1f;
        public int Best = -1;

        public bool Visit(int element)
        {
            var t = BoundingVolumeHierarchy.Entry(leaves[element].Min, leaves[element].Max, origin, inv, half);
            // The comparison includes equality, so an entry at exactly 1 counts, and of several
            // leaves with the same entry the last one visited wins.
            if (t <= MaxFraction)
            {
                MaxFraction = t;
                Best = element;
            }
            return true;
        }
    }

    /// <summary>
    /// The same arguments give the same boxes, which lets a failing case be repeated. With flat
    /// set, the centres share y = 1 and spread only in x and z.
    /// </summary>
    private static Aabb[] Scene(int count, int seed, bool flat)
    {
        var random = new Random(seed);
        float N(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var boxes = new Aabb[count];
        for (var i = 0; i < count; i++)
        {
            // Some duplicates and degenerate (point) boxes: equal Morton codes must still split.
            var c = i % 17 == 5 && i > 0 ? boxes[i - 1].Center : new float3(N(0, 200), flat ? 1f : N(0, 50), N(0, 200));
            // Elements 0, 13, 26 and so on are points, so the scene of one leaf consists of a
            // point alone.
            var h = i % 13 == 0 ? float3.zero : new float3(N(0.1f, 3), N(0.1f, 2), N(0.1f, 3));
            boxes[i] = new Aabb(c - h, c + h);
        }
        return boxes;
    }

    public static TheoryData<int, bool> Sizes => new() { { 1, false }, { 2, true }, { 3, false }, { 5, true }, { 64, false }, { 1000, true }, { 9000, false }, { 9000, true } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Box_queries_find_exactly_the_overlapping_leaves_once(int count, bool flat)
    {
        var leaves = Scene(count, count, flat);
        var tree = new BoundingVolumeHierarchy();
        tree.Build(leaves, parallel: true);
        var random = new Random(3);
        var found = new List<int>();
        for (var q = 0; q < 200; q++)
        {
            var c = new float3((float)random.NextDouble() * 220 - 10, (float)random.NextDouble() * 60 - 5, (float)random.NextDouble() * 220 - 10);
            // The two offsets are drawn separately and are not negative, so the box is uneven
            // around c but its Min never exceeds its Max.
            var box = new Aabb(c - (float)random.NextDouble() * 15, c + (float)random.NextDouble() * 15);
            found.Clear();
            var visitor = new Collect(found);
            tree.QueryAabb(box, ref visitor);
            var expected = Enumerable.Range(0, count).Where(i => leaves[i].Overlaps(box));
            // Order sorts without removing duplicates, so a leaf visited twice fails here as
            // surely as one left out.
            Assert.Equal(expected, found.Order());
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sphere_queries_find_the_leaves_within_reach_in_box_query_order(int count, bool flat)
    {
        var leaves = Scene(count, count + 2, flat);
        var tree = new BoundingVolumeHierarchy();
        tree.Build(leaves, parallel: true);
        var random = new Random(5);
        var inBox = new List<int>();
        var found = new List<int>();
        for (var q = 0; q < 200; q++)
        {
            var c = new float3((float)random.NextDouble() * 220 - 10, (float)random.NextDouble() * 60 - 5, (float)random.NextDouble() * 220 - 10);
            var r = (float)random.NextDouble() * 15;
            inBox.Clear();
            found.Clear();
            var boxVisitor = new Collect(inBox);
            // This box encloses the sphere, so its result holds each leaf the sphere can reach, in
            // the order of the walk.
            tree.QueryAabb(new Aabb(c - r, c + r), ref boxVisitor);
            var sphereVisitor = new Collect(found);
            tree.QuerySphere(c, r, ref sphereVisitor);
            bool Within(int i)
            {
                // The gap from c to the box on each axis, zero where c lies within its extent.
                // With c.x = 5 and a box from 7 to 9 it is max(7 - 5, 5 - 9) = 2.
                var d = math.max(math.max(leaves[i].Min - c, c - leaves[i].Max), float3.zero);
                return math.dot(d, d) <= r * r;
            }
            // Left unsorted on purpose: filtering the box result must give the sphere result in
            // the same order.
            Assert.Equal(inBox.Where(Within), found);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sweeps_find_exactly_the_leaves_they_enter_and_prune_to_the_nearest(int count, bool flat)
    {
        var leaves = Scene(count, count + 1, flat);
        var tree = new BoundingVolumeHierarchy();
        tree.Build(leaves, parallel: true);
        var random = new Random(4);
        var found = new List<int>();
        for (var q = 0; q < 200; q++)
        {
            var origin = new float3((float)random.NextDouble() * 200, (float)random.NextDouble() * 50, (float)random.NextDouble() * 200);
            var d = new float3((float)random.NextDouble() * 160 - 80, (float)random.NextDouble() * 40 - 20, (float)random.NextDouble() * 160 - 80);
            if (q % 10 == 0) d.y = 0f;   // axis-parallel: infinite inverse on one axis
            // Every third query is a plain ray; the others sweep a box with these half extents.
            var half = q % 3 == 0 ? float3.zero : new float3(0.5f, 1f, 0.25f);
            var inv = new float3(Inverse(d.x), Inverse(d.y), Inverse(d.z));
            var entries = Enumerable.Range(0, count).Select(i => BoundingVolumeHierarchy.Entry(leaves[i].Min, leaves[i].Max, origin, inv, half)).ToArray();

            found.Clear();
            var all = new Collect(found) { Max = 1f };
            tree.Cast(origin, d, half, ref all);
            Assert.Equal(Enumerable.Range(0, count).Where(i => entries[i] <= 1f), found.Order());

            var nearest = new Nearest(leaves, origin, inv, half);
            tree.Cast(origin, d, half, ref nearest);
            var min = entries.Where(t => t <= 1f).DefaultIfEmpty(float.PositiveInfinity).Min();
            // Compares entry fractions and not indices, because leaves that tie for nearest are
            // equally right answers.
            if (float.IsPositiveInfinity(min)) Assert.Equal(-1, nearest.Best);
            else Assert.Equal(min, entries[nearest.Best]);
        }
    }

    [Fact]
    public void Parallel_and_single_threaded_builds_visit_in_the_same_order()
    {
        var leaves = Scene(30_000, 9, flat: true);
        var parallel = new BoundingVolumeHierarchy();
        parallel.Build(leaves, parallel: true);
        var single = new BoundingVolumeHierarchy();
        single.Build(leaves, parallel: false);
        Assert.Equal(single.Bounds.Min, parallel.Bounds.Min);
        Assert.Equal(single.Bounds.Max, parallel.Bounds.Max);
        var a = new List<int>();
        var b = new List<int>();
        for (var x = 0; x < 200; x += 23)
        {
            var box = new Aabb(new float3(x, 0, 200 - x), new float3(x + 12, 3, 212 - x));
            a.Clear();
            b.Clear();
            var va = new Collect(a);
            var vb = new Collect(b);
            parallel.QueryAabb(box, ref va);
            single.QueryAabb(box, ref vb);
            // Two empty lists would be equal too, so this makes sure that the order check has
            // something to compare.
            Assert.NotEmpty(a);
            Assert.Equal(b, a);
            a.Clear();
            b.Clear();
            va = new Collect(a) { Max = 1f };
            vb = new Collect(b) { Max = 1f };
            // Runs from (x, 1, 0) to (200 - x, 1.5, 200), across the whole scene near the height
            // of its centres.
            parallel.Cast(new float3(x, 1, 0), new float3(200 - 2 * x, 0.5f, 200), float3.zero, ref va);
            single.Cast(new float3(x, 1, 0), new float3(200 - 2 * x, 0.5f, 200), float3.zero, ref vb);
            Assert.Equal(b, a);
        }
    }

    /// <summary>
    /// Large builds sort on the workers, in chunks whose count grows with the leaves; any key put out of place
    /// changes the order a walk of the whole tree reports the leaves in.
    /// </summary>
    [Theory]
    [InlineData(32_768, false, false)]     // the smallest count sorted on the workers: eight chunks
    [InlineData(32_769, true, false)]      // a last chunk of one key
    [InlineData(61_000, false, true)]      // most leaves in one corner: a few digits take nearly every key
    [InlineData(140_001, true, false)]     // the most chunks, the last one short
    public void Parallel_sort_gives_the_single_threaded_order(int count, bool flat, bool clustered)
    {
        var leaves = Scene(count, count, flat);
        // The stride visits 0, 1, 3, 4, 6, 7 and so on, two leaves of every three, and pulls their
        // centres to a hundredth of their position, so 200 becomes 2.
        if (clustered)
            for (var i = 0; i < count; i += 1 + i % 3)
            {
                var c = leaves[i].Center * 0.01f;
                leaves[i] = new Aabb(c - 0.05f, c + 0.05f);
            }
        var parallel = new BoundingVolumeHierarchy();
        parallel.Build(leaves, parallel: true);
        var single = new BoundingVolumeHierarchy();
        single.Build(leaves, parallel: false);
        var a = new List<int>(count);
        var b = new List<int>(count);
        var va = new Collect(a);
        var vb = new Collect(b);
        // Both trees get the same box, one that encloses all leaves, so each walk reports the
        // complete order.
        parallel.QueryAabb(single.Bounds, ref va);
        single.QueryAabb(single.Bounds, ref vb);
        Assert.Equal(count, a.Count);
        Assert.Equal(b, a);
    }

    /// <summary>
    /// Replaces a reciprocal that would be infinite or huge with 1e20 of the matching sign. It
    /// stays finite because zero times infinity is NaN, which would spoil comparisons in the
    /// expected entries.
    /// </summary>
    private static float Inverse(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e20f : 1e20f) : 1f / d;
}
