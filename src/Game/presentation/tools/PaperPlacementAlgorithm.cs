using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Places random, non-overlapping rectangles on a desk: each attempt draws a rectangle from the candidates and a
/// corner where it fits on the desk, optionally accepted only where the mask is red enough, and keeps it when it
/// overlaps nothing already there (and touches what it must). Seeded, so the same seed places the same rectangles.
/// </summary>
public sealed class PaperPlacementAlgorithm
{
    /// <summary>
    /// How often one attempt may draw again after the mask refused its position. Without a bound a mask that refuses
    /// everywhere would hang the generator; an attempt that runs out simply places nothing.
    /// </summary>
    public const int max_mask_redraws = 64;

    public random_generator random;
    public envir_pattern? pattern;
    public float2 pattern_scale;

    public PaperPlacementAlgorithm(uint seed, envir_pattern? pattern, float2 pattern_scale)
    {
        random = new random_generator(seed);
        this.pattern = pattern;
        this.pattern_scale = pattern_scale;
    }

    /// <summary>Attempts that ran out of mask redraws so far.</summary>
    public int mask_exhausted_attempts { get; private set; }

    public static bool desk_large_than_paper(Desk desk, RectanglePaper paper) =>
        !(paper.Width > desk.Width || paper.Length > desk.Length || paper.Height > desk.Height);

    public static bool desk_large_than_paper(Desk desk, List<RectanglePaper> papers) => papers.TrueForAll(p => desk_large_than_paper(desk, p));

    public void PlacePapers(Desk desk, List<RectanglePaper> available, int max_try_count, int max_count)
    {
        if (available.Count == 0 || !desk_large_than_paper(desk, available))
        {
            Console.WriteLine("桌子无法容纳第一个纸片，放置终止。");
            return;
        }
        TryPlaceRandomPaper(desk, available, max_try_count, max_count);
    }

    public void TryPlaceRandomPaper(Desk desk, List<RectanglePaper> available, int max_try_count, int max_count)
    {
        var placed = 0;
        for (var attempt = 1; placed < max_count && attempt <= max_try_count; attempt++)
        {
            if (!draw(desk, available, out var candidate, out var x, out var z)) continue;
            if (!CanPlacePaper(desk, x, z, candidate)) continue;
            candidate.X = x;
            candidate.Z = z;
            desk.Papers.Add(new RectanglePaper(candidate));
            placed++;
        }
    }

    /// <summary>A candidate and a corner the mask accepts; false when the mask refused every redraw of this attempt.</summary>
    private bool draw(Desk desk, List<RectanglePaper> available, out RectanglePaper candidate, out float x, out float z)
    {
        for (var draws = 0; ; draws++)
        {
            candidate = available[(int)(((ulong)random.step() * (uint)available.Count) >> 32)];
            x = (float)((desk.Width - candidate.Width) * next_double());
            z = (float)((desk.Length - candidate.Length) * next_double());
            if (accepts(x, z)) return true;
            if (draws + 1 < max_mask_redraws) continue;
            mask_exhausted_attempts++;
            return false;
        }
    }

    private bool accepts(float x, float z)
    {
        if (pattern is null) return true;
        if (!pattern.readable)
        {
            Log.Error($"envir.pattern not readable {pattern.AssetPath}");
            return true;
        }
        var px = (int)MathF.Floor(pattern.width * x / pattern_scale.x);
        var py = (int)MathF.Floor(pattern.height * z / pattern_scale.y);
        return pattern.red(px, py) >= 0.5f;
    }

    /// <summary>In [0, 1): two steps, the first shifted left by 20 bits exclusive-or the second, as the mantissa of a double in [1, 2), minus 1.</summary>
    private double next_double()
    {
        var high = (ulong)random.step() << 20;
        var bits = high ^ random.step();
        return BitConverter.UInt64BitsToDouble(0x3FF0000000000000UL | (bits & 0x000FFFFFFFFFFFFFUL)) - 1.0;
    }

    public static bool CanPlacePaper(Desk desk, float x, float z, RectanglePaper paper)
    {
        if (!desk_large_than_paper(desk, paper)) return false;
        if (desk.must_intersect_with_papers.Count > 0 || paper.must_include)
        {
            var touches = false;
            foreach (var other in desk.must_intersect_with_papers) touches |= paper.overlaps(x, z, other);
            if (!touches) return false;
        }
        foreach (var other in desk.Papers)
            if (paper.overlaps(x, z, other)) return false;
        return true;
    }
}
