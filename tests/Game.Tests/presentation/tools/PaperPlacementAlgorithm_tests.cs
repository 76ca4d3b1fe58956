/*
 * Exercises the rectangle placement that scatters decorations over a desk. Some tests ask
 * CanPlacePaper about one chosen spot; the others run whole passes of PlacePapers with a fixed
 * seed and inspect the list of papers it leaves on the desk. A pass takes the candidate papers, a
 * number of attempts and a limit on how many to place, and may be steered by a mask. The seeds are
 * fixed so that a result, good or bad, can be repeated.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Game.presentation;

namespace Game.Tests.presentation.tools;

/// <summary>The decoration generator's rectangle placement: overlaps, bounds, masks and seeds.</summary>
public sealed class PaperPlacementAlgorithm_tests
{
    private static RectanglePaper Paper(float width, float length, float height = 1f, bool must_include = false) =>
        new() { Name = "p", Width = width, Length = length, Height = height, must_include = must_include };

    /// <summary>
    /// X and Z are the corner with the lowest coordinates, not the centre, so this paper covers x
    /// to x + width and z to z + length.
    /// </summary>
    private static RectanglePaper At(float x, float z, float width, float length) => new() { X = x, Z = z, Width = width, Length = length };

    [Theory]
    [InlineData(0f, 0f, false)]     // on top of the rectangle
    [InlineData(1.5f, 0f, false)]   // half over it
    [InlineData(2f, 0f, true)]      // touching its right edge
    [InlineData(0f, 2f, true)]      // touching its far edge
    [InlineData(-2f, -2f, true)]    // touching a corner
    [InlineData(5f, 5f, true)]
    public void A_paper_is_refused_where_it_overlaps_a_placed_one_and_touching_edges_do_not_overlap(float x, float z, bool fits)
    {
        var desk = new Desk(10f, 10f, 5f);
        desk.Papers.Add(At(2f, 2f, 2f, 2f));
        // x and z are offsets from the placed paper, which covers 2 to 4 on both axes. An offset
        // of 1.5 gives 3.5 to 5.5 and shares half a unit; an offset of 2 gives 4 to 6 and shares
        // only the edge.
        Assert.Equal(fits, PaperPlacementAlgorithm.CanPlacePaper(desk, x + 2f, z + 2f, Paper(2f, 2f)));
    }

    [Fact]
    public void A_paper_that_must_touch_earlier_ones_fits_only_over_them_and_never_when_there_are_none()
    {
        var desk = new Desk(10f, 10f, 5f);
        // Refused although the desk is empty, because there is no earlier paper to touch.
        Assert.False(PaperPlacementAlgorithm.CanPlacePaper(desk, 1f, 1f, Paper(1f, 1f, must_include: true)));
        desk.must_intersect_with_papers.Add(At(4f, 4f, 2f, 2f));
        // The earlier paper covers 4 to 6 on both axes, so one at 4.5 to 5.5 lies within it, while
        // one at 0 to 1 is clear of it.
        Assert.True(PaperPlacementAlgorithm.CanPlacePaper(desk, 4.5f, 4.5f, Paper(1f, 1f, must_include: true)));
        Assert.False(PaperPlacementAlgorithm.CanPlacePaper(desk, 0f, 0f, Paper(1f, 1f, must_include: true)));
        // Once there is something to touch, every paper on that desk must touch it.
        Assert.False(PaperPlacementAlgorithm.CanPlacePaper(desk, 0f, 0f, Paper(1f, 1f)));
        // Taller, wider or longer than the desk: never.
        Assert.False(PaperPlacementAlgorithm.CanPlacePaper(desk, 4.5f, 4.5f, Paper(1f, 1f, height: 6f, must_include: true)));
    }

    [Fact]
    public void A_pass_stops_at_its_attempts_though_the_area_allows_more_and_every_placed_paper_lies_apart_on_the_desk()
    {
        // A 10 × 10 plane at 20 a square unit allows 2000 rectangles, but a pass makes at most 1000 attempts.
        var desk = new Desk(10f, 10f, 5f);
        var placement = new PaperPlacementAlgorithm(12345u, null, new float2(1f));
        placement.PlacePapers(desk, [Paper(0.01f, 0.01f), Paper(0.02f, 0.01f)], 1000, (int)MathF.Ceiling(20f * 10f * 10f));
        // The papers are so small that few attempts collide. With evenly spread corners, about
        // 500,000 pairs at a chance near 0.000006 each give some three losses, so ten are allowed
        // for.
        Assert.InRange(desk.Papers.Count, 990, 1000);
        foreach (var p in desk.Papers)
            Assert.True(p.X >= 0f && p.Z >= 0f && p.X + p.Width <= desk.Width && p.Z + p.Length <= desk.Length, $"paper at {p.X}, {p.Z} leaves the desk");

        var crowded = new Desk(10f, 10f, 5f);
        // These papers cover 6 and 4 square units, so at most 25 can lie apart on the desk's 100.
        // The limit of 100 is out of reach, and most of the 500 attempts have to be refused.
        new PaperPlacementAlgorithm(7u, null, new float2(1f)).PlacePapers(crowded, [Paper(3f, 2f), Paper(1f, 4f)], 500, 100);
        // Starting j after i tests each pair once and never a paper against itself.
        for (var i = 0; i < crowded.Papers.Count; i++)
            for (var j = i + 1; j < crowded.Papers.Count; j++)
                Assert.False(crowded.Papers[i].overlaps(crowded.Papers[i].X, crowded.Papers[i].Z, crowded.Papers[j]), $"papers {i} and {j} overlap");
        Assert.InRange(crowded.Papers.Count, 2, 16);
    }

    [Fact]
    public void The_same_seed_places_the_same_papers_and_another_seed_places_others()
    {
        static List<(float, float, float)> run(uint seed)
        {
            var desk = new Desk(30f, 20f, 5f);
            new PaperPlacementAlgorithm(seed, null, new float2(1f)).PlacePapers(desk, [Paper(1f, 1f), Paper(2f, 1f), Paper(1f, 3f)], 200, 50);
            // Reduced to tuples of numbers, so that two runs on different desks are compared by
            // value.
            return desk.Papers.Select(p => (p.X, p.Z, p.Width)).ToList();
        }
        // This seed is above int.MaxValue, so the test also covers seeds that would turn negative
        // as a signed int.
        Assert.Equal(run(4_000_000_000u), run(4_000_000_000u));
        Assert.NotEqual(run(4_000_000_000u), run(1_234_567_891u));
    }

    [Fact]
    public void A_mask_takes_only_red_positions_and_one_that_refuses_everywhere_ends_the_pass_instead_of_hanging()
    {
        // Left half red: every corner lands left of the middle of each copy of the mask.
        var half = new envir_pattern { width = 2, height = 1, values = [1f, 0f] };
        var desk = new Desk(8f, 8f, 5f);
        // One copy of the mask is 4 units wide and has two cells of 2 units. A corner at x = 5.3
        // is 1.3 into its copy and allowed; one at 6.5 is 2.5 in and refused.
        new PaperPlacementAlgorithm(99u, half, new float2(4f, 4f)).PlacePapers(desk, [Paper(0.1f, 0.1f)], 300, 1000);
        Assert.NotEmpty(desk.Papers);
        Assert.All(desk.Papers, p => Assert.True(p.X % 4f < 2f, $"corner x {p.X} is on a refused part of the mask"));

        var none = new envir_pattern { width = 1, height = 1, values = [0.2f] };
        var bare = new Desk(8f, 8f, 5f);
        var refused = new PaperPlacementAlgorithm(5u, none, new float2(1f));
        refused.PlacePapers(bare, [Paper(0.1f, 0.1f)], 40, 1000);
        Assert.Empty(bare.Papers);
        // Each attempt gives up on its own and is counted, so the counter ends equal to the 40
        // attempts asked for.
        Assert.Equal(40, refused.mask_exhausted_attempts);

        using var log = MemoryLogSink.Attach();
        var unreadable = new Desk(8f, 8f, 5f);
        new PaperPlacementAlgorithm(5u, new envir_pattern { readable = false, values = [0f] }, new float2(1f))
            .PlacePapers(unreadable, [Paper(0.1f, 0.1f)], 10, 1000);
        // The mask's only value is 0, which refuses a position when the mask is read, so ten
        // papers from ten attempts show that an unreadable mask is ignored.
        Assert.Equal(10, unreadable.Papers.Count);
        Assert.True(log.Contains(LogLevel.Error, "envir.pattern not readable"));
    }

    [Fact]
    public void A_desk_too_small_for_a_candidate_places_nothing()
    {
        var desk = new Desk(2f, 2f, 1f);
        // The first candidate would fit the 2 by 2 desk, but the second is 3 wide, and one such
        // candidate is enough to call off the whole pass.
        new PaperPlacementAlgorithm(3u, null, new float2(1f)).PlacePapers(desk, [Paper(1f, 1f), Paper(3f, 1f)], 100, 100);
        Assert.Empty(desk.Papers);
        // An empty candidate list must end quietly, with no attempt to pick from it.
        new PaperPlacementAlgorithm(3u, null, new float2(1f)).PlacePapers(desk, [], 100, 100);
        Assert.Empty(desk.Papers);
    }
}
