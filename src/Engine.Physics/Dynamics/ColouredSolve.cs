using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// The plan for solving large islands on all workers. Their manifolds are coloured so that no two of one colour
/// push the same body, and the solve runs as stages (a pass over the bodies, or over one colour's manifolds) cut
/// into blocks that any worker may take: within a stage nothing two blocks touch overlaps, and a stage starts
/// once the one before is done. The colouring walks the manifolds in order, so the plan, and with it every
/// result, is the same whichever workers take the blocks. Colours too small to be worth a hand-over are solved
/// last, in manifold order, as one block.
/// </summary>
internal sealed partial class ColouredSolve
{
    /// <summary>Colours a body may take part in; past them, and for small colours, the sequential tail.</summary>
    private const int MaxColours = 64;
    /// <summary>Manifolds a colour needs to be solved in parallel; fewer go to the tail.</summary>
    private const int MinColour = 32;
    public const int ManifoldBlock = 16;
    public const int BodyBlock = 64;

    private int[] _islands = new int[4];
    public int IslandCount;

    /// <summary>The large islands' manifolds, grouped by colour (the tail last); colour c is <c>Manifolds[ColourStarts[c]..ColourStarts[c + 1])</c>.</summary>
    public int[] Manifolds = [];
    public int[] ColourStarts = new int[MaxColours + 2];
    public int ColourCount;
    /// <summary>Whether a colour is the tail (solved as one block).</summary>
    public bool[] Sequential = new bool[MaxColours + 2];
    /// <summary>The bodies the large islands push, and where each island's start.</summary>
    public int[] Bodies = [];
    public int BodyCount;
    public int[] IslandBodyStarts = new int[5];
    /// <summary>
    /// Body <c>Bodies[i]</c>'s manifolds are <c>Incident[IncidentStarts[i]..IncidentStarts[i + 1])</c>, in manifold
    /// order, each as its index times two, plus one where the body is the manifold's B.
    /// </summary>
    public int[] Incident = [], IncidentStarts = new int[1];
    private int[] _slot = [];

    /// <summary>
    /// The parallel colours' manifolds in bundles of <see cref="BundleSolver.Width"/>: colour c's bundles are
    /// <c>BundleStarts[c]..BundleStarts[c + 1]</c>, and bundle b's manifolds <c>Lanes[b × width ..]</c> (−1 for
    /// an empty lane). <see cref="LaneOf"/> gives each manifold's lane, −1 for one of the tail.
    /// </summary>
    public int[] Lanes = [], BundleStarts = new int[MaxColours + 3], LaneOf = [];
    public int BundleCount;
    /// <summary>Bundles a block takes: about <see cref="ManifoldBlock"/> manifolds.</summary>
    public static int BundlesPerBlock => Math.Max(1, ManifoldBlock / BundleSolver.Width);
    /// <summary>Blocks of a stage over every bundle; the tail's manifolds follow in blocks of <see cref="ManifoldBlock"/>.</summary>
    public int BundleBlocks;

    /// <summary>Some manifold of the large islands has restitution: only then are there restitution stages.</summary>
    private bool _bounces;

    private int[] _colourOf = [];
    private ulong[] _masks = [];
    private readonly int[] _colourCounts = new int[MaxColours + 1];

    public void Clear() => IslandCount = 0;

    public void AddIsland(int island)
    {
        if (IslandCount == _islands.Length) Array.Resize(ref _islands, _islands.Length * 2);
        _islands[IslandCount++] = island;
    }

    public int Island(int i) => _islands[i];

    /// <summary>Takes the room <see cref="Plan"/> would take once it grows, ahead: for its floors and <paramref name="bodySlots"/> bodies.</summary>
    public void Reserve(int floor, int manifoldFloor, int bodySlots)
    {
        StepBuffer.Fit(ref Manifolds, floor, floor);
        StepBuffer.Fit(ref _colourOf, floor, floor);
        StepBuffer.Fit(ref _sortScratch, floor, floor);
        StepBuffer.Fit(ref Bodies, 2 * floor, 2 * floor);
        StepBuffer.Fit(ref Incident, 2 * floor, 2 * floor);
        StepBuffer.Fit(ref IncidentStarts, 2 * floor + 1, 2 * floor + 1);
        StepBuffer.Fit(ref Lanes, floor + MaxColours * BundleSolver.Width, floor + MaxColours * BundleSolver.Width);
        StepBuffer.Fit(ref LaneOf, manifoldFloor, manifoldFloor);
        StepBuffer.Fit(ref _masks, bodySlots);
        StepBuffer.Fit(ref _slot, bodySlots);
    }

    /// <summary>
    /// Colours the large islands' manifolds and lays out the stages; single-threaded. Once its arrays grow they
    /// take room for at least <paramref name="floor"/> manifolds of large islands, and those indexed by the
    /// step's manifolds for <paramref name="manifoldFloor"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Plan(SolverIslands islands, ReadOnlySpan<Manifold> manifolds, int bodySlots, int substeps, int floor, int manifoldFloor)
    {
        var total = 0;
        for (var i = 0; i < IslandCount; i++) total += islands.Starts[_islands[i] + 1] - islands.Starts[_islands[i]];
        StepBuffer.Fit(ref Manifolds, total, floor);
        StepBuffer.Fit(ref _colourOf, total, floor);
        StepBuffer.Fit(ref Bodies, 2 * total, 2 * floor);
        StepBuffer.Fit(ref _masks, bodySlots);
        StepBuffer.Fit(ref _slot, bodySlots);
        StepBuffer.Fit(ref Incident, 2 * total, 2 * floor);
        StepBuffer.Fit(ref IncidentStarts, 2 * total + 1, 2 * floor + 1);
        StepBuffer.Fit(ref IslandBodyStarts, IslandCount + 1);

        // The islands' bodies, each once, in the order their manifolds meet them; their colour masks cleared.
        BodyCount = 0;
        for (var i = 0; i < IslandCount; i++)
        {
            IslandBodyStarts[i] = BodyCount;
            var island = _islands[i];
            var order = islands.Order.AsSpan(islands.Starts[island], islands.Starts[island + 1] - islands.Starts[island]);
            foreach (var body in islands.BodiesOf(island, order, manifolds))
            {
                _masks[body] = 0;
                _slot[body] = BodyCount;
                IncidentStarts[BodyCount + 1] = 0;
                Bodies[BodyCount++] = body;
            }
        }
        IslandBodyStarts[IslandCount] = BodyCount;
        ListIncident(islands, manifolds);

        // Greedy colouring in manifold order: each takes the first colour neither of its pushed bodies has.
        Array.Clear(_colourCounts);
        _bounces = false;
        var n = 0;
        for (var i = 0; i < IslandCount; i++)
        {
            var island = _islands[i];
            for (var o = islands.Starts[island]; o < islands.Starts[island + 1]; o++)
            {
                var k = islands.Order[o];
                ref readonly var m = ref manifolds[k];
                var used = (m.PushesA ? _masks[m.BodyA] : 0) | (m.PushesB ? _masks[m.BodyB] : 0);
                var colour = used == ulong.MaxValue ? MaxColours : BitOperations.TrailingZeroCount(~used);
                if (colour < MaxColours)
                {
                    var bit = 1ul << colour;
                    if (m.PushesA) _masks[m.BodyA] |= bit;
                    if (m.PushesB) _masks[m.BodyB] |= bit;
                }
                _colourOf[n] = colour;
                Manifolds[n++] = k;
                _colourCounts[colour]++;
                _bounces |= m.Restitution > 0f;
            }
        }
        Sort(n, floor);
        Bundle(manifolds.Length, floor, manifoldFloor);
        LayOutStages(substeps);
    }

    /// <summary>Cuts each parallel colour into bundles, in colour order.</summary>
    private void Bundle(int manifoldSlots, int floor, int manifoldFloor)
    {
        var width = BundleSolver.Width;
        var most = ColourStarts[ColourCount] + ColourCount * width;
        StepBuffer.Fit(ref Lanes, most, floor + MaxColours * width);
        StepBuffer.Fit(ref LaneOf, manifoldSlots, manifoldFloor);
        BundleCount = 0;
        for (var c = 0; c < ColourCount; c++)
        {
            BundleStarts[c] = BundleCount;
            int begin = ColourStarts[c], end = ColourStarts[c + 1];
            if (Sequential[c])
            {
                for (var i = begin; i < end; i++) LaneOf[Manifolds[i]] = -1;
                continue;
            }
            var bundles = (end - begin + width - 1) / width;
            Lanes.AsSpan(BundleCount * width, bundles * width).Fill(-1);
            for (var i = begin; i < end; i++)
            {
                var lane = BundleCount * width + (i - begin);
                Lanes[lane] = Manifolds[i];
                LaneOf[Manifolds[i]] = lane;
            }
            BundleCount += bundles;
        }
        BundleStarts[ColourCount] = BundleCount;
        BundleBlocks = Blocks(BundleCount, BundlesPerBlock);
    }

    /// <summary>The manifolds of the tail (solved one by one), if there is one.</summary>
    public ReadOnlySpan<int> Tail =>
        ColourCount > 0 && Sequential[ColourCount - 1] ? Manifolds.AsSpan(ColourStarts[ColourCount - 1], ColourStarts[ColourCount] - ColourStarts[ColourCount - 1]) : default;

    /// <summary>Each body's manifolds, so a pass over the bodies can warm start them (a counting sort by body, in manifold order).</summary>
    private void ListIncident(SolverIslands islands, ReadOnlySpan<Manifold> manifolds)
    {
        var starts = IncidentStarts;
        starts[0] = 0;
        for (var i = 0; i < IslandCount; i++)
            for (var o = islands.Starts[_islands[i]]; o < islands.Starts[_islands[i] + 1]; o++)
            {
                ref readonly var m = ref manifolds[islands.Order[o]];
                if (m.PushesA) starts[_slot[m.BodyA] + 1]++;
                if (m.PushesB) starts[_slot[m.BodyB] + 1]++;
            }
        for (var b = 0; b < BodyCount; b++) starts[b + 1] += starts[b];
        // Fill from each body's start, then shift the starts back.
        for (var i = 0; i < IslandCount; i++)
            for (var o = islands.Starts[_islands[i]]; o < islands.Starts[_islands[i] + 1]; o++)
            {
                var k = islands.Order[o];
                ref readonly var m = ref manifolds[k];
                if (m.PushesA) Incident[starts[_slot[m.BodyA]]++] = k << 1;
                if (m.PushesB) Incident[starts[_slot[m.BodyB]]++] = k << 1 | 1;
            }
        for (var b = BodyCount; b > 0; b--) starts[b] = starts[b - 1];
        starts[0] = 0;
    }

    /// <summary>Counting sort of the manifolds by colour (stable), small colours folded into the tail.</summary>
    private void Sort(int n, int floor)
    {
        Span<int> slot = stackalloc int[MaxColours + 1];
        ColourCount = 0;
        var start = 0;
        var tail = 0;
        for (var c = 0; c < MaxColours; c++)
        {
            if (_colourCounts[c] == 0) continue;
            if (_colourCounts[c] < MinColour)
            {
                slot[c] = -1;
                tail += _colourCounts[c];
                continue;
            }
            slot[c] = ColourCount;
            Sequential[ColourCount] = false;
            ColourStarts[ColourCount++] = start;
            start += _colourCounts[c];
        }
        tail += _colourCounts[MaxColours];
        slot[MaxColours] = -1;
        if (tail > 0)
        {
            Sequential[ColourCount] = true;
            ColourStarts[ColourCount++] = start;
        }
        ColourStarts[ColourCount] = n;
        // Write positions per colour; the tail keeps manifold order across the colours folded into it.
        Span<int> next = stackalloc int[MaxColours + 2];
        for (var c = 0; c < ColourCount; c++) next[c] = ColourStarts[c];
        StepBuffer.Fit(ref _sortScratch, n, floor);
        var sorted = _sortScratch;
        var tailSlot = ColourCount - 1;
        for (var i = 0; i < n; i++)
        {
            var target = slot[_colourOf[i]];
            if (target < 0) target = tailSlot;
            sorted[next[target]++] = Manifolds[i];
        }
        Array.Copy(sorted, Manifolds, n);
    }

    private int[] _sortScratch = [];
}
