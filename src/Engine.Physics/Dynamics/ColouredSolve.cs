using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>What one stage of the coloured solve does.</summary>
internal enum StageKind : byte
{
    Prepare,
    IntegrateVelocities,
    WarmStart,
    Solve,
    IntegratePositions,
    Relax,
    Restitute,
    Store,
    Finish,
}

internal struct Stage
{
    public StageKind Kind;
    /// <summary>The colour whose manifolds a constraint stage works on.</summary>
    public int Colour;
    public int Substep;
    public int Blocks;
}

/// <summary>A stage's counters, each on cache lines of its own so workers taking blocks of one do not slow those waiting on another.</summary>
[StructLayout(LayoutKind.Explicit, Size = 128)]
internal struct StageCounter
{
    [FieldOffset(64)] public int Claimed;
    [FieldOffset(68)] public int Done;
}

/// <summary>
/// The plan for solving large islands on all workers. Their manifolds are coloured so that no two of one colour
/// push the same body, and the solve runs as stages (a pass over the bodies, or over one colour's manifolds) cut
/// into blocks that any worker may take: within a stage nothing two blocks touch overlaps, and a stage starts
/// once the one before is done. The colouring walks the manifolds in order, so the plan, and with it every
/// result, is the same whichever workers take the blocks. Colours too small to be worth a hand-over are solved
/// last, in manifold order, as one block.
/// </summary>
internal sealed class ColouredSolve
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

    public Stage[] Stages = new Stage[64];
    public int StageCount;
    public StageCounter[] Counters = new StageCounter[64];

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

    /// <summary>Colours the large islands' manifolds and lays out the stages; single-threaded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Plan(SolverIslands islands, ReadOnlySpan<Manifold> manifolds, int bodySlots, int substeps)
    {
        var total = 0;
        for (var i = 0; i < IslandCount; i++) total += islands.Starts[_islands[i] + 1] - islands.Starts[_islands[i]];
        if (Manifolds.Length < total)
        {
            Manifolds = new int[Math.Max(total, Manifolds.Length * 2)];
            _colourOf = new int[Manifolds.Length];
            Bodies = new int[2 * Manifolds.Length];
        }
        if (_masks.Length < bodySlots) _masks = new ulong[Math.Max(bodySlots, _masks.Length * 3 / 2)];
        if (IslandBodyStarts.Length < IslandCount + 1) IslandBodyStarts = new int[Math.Max(IslandCount + 1, IslandBodyStarts.Length * 2)];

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
                Bodies[BodyCount++] = body;
            }
        }
        IslandBodyStarts[IslandCount] = BodyCount;

        // Greedy colouring in manifold order: each takes the first colour neither of its pushed bodies has.
        Array.Clear(_colourCounts);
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
            }
        }
        Sort(n);
        LayOutStages(substeps);
    }

    /// <summary>Counting sort of the manifolds by colour (stable), small colours folded into the tail.</summary>
    private void Sort(int n)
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
        var sorted = _sortScratch.Length >= n ? _sortScratch : _sortScratch = new int[Math.Max(n, _sortScratch.Length * 2)];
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

    private void LayOutStages(int substeps)
    {
        StageCount = 0;
        var manifoldBlocks = Blocks(ColourStarts[ColourCount], ManifoldBlock);
        var bodyBlocks = Blocks(BodyCount, BodyBlock);
        Add(StageKind.Prepare, -1, 0, manifoldBlocks);
        for (var s = 0; s < substeps; s++)
        {
            Add(StageKind.IntegrateVelocities, -1, s, bodyBlocks);
            AddColours(StageKind.WarmStart, s);
            AddColours(StageKind.Solve, s);
            Add(StageKind.IntegratePositions, -1, s, bodyBlocks);
            AddColours(StageKind.Relax, s);
        }
        AddColours(StageKind.Restitute, 0);
        Add(StageKind.Store, -1, 0, manifoldBlocks);
        Add(StageKind.Finish, -1, 0, bodyBlocks);
        if (Counters.Length < StageCount) Counters = new StageCounter[Stages.Length];
        Array.Clear(Counters, 0, StageCount);
    }

    private void AddColours(StageKind kind, int substep)
    {
        for (var c = 0; c < ColourCount; c++)
            Add(kind, c, substep, Sequential[c] ? 1 : Blocks(ColourStarts[c + 1] - ColourStarts[c], ManifoldBlock));
    }

    private void Add(StageKind kind, int colour, int substep, int blocks)
    {
        if (blocks == 0) return;
        if (StageCount == Stages.Length) Array.Resize(ref Stages, Stages.Length * 2);
        Stages[StageCount++] = new Stage { Kind = kind, Colour = colour, Substep = substep, Blocks = blocks };
    }

    private static int Blocks(int count, int size) => (count + size - 1) / size;

    /// <summary>The manifolds block <paramref name="block"/> of a stage covers: a block of one colour, or of all of them.</summary>
    public ReadOnlySpan<int> ManifoldsOf(in Stage stage, int block)
    {
        int begin, end;
        if (stage.Colour < 0)
        {
            begin = 0;
            end = ColourStarts[ColourCount];
        }
        else
        {
            begin = ColourStarts[stage.Colour];
            end = ColourStarts[stage.Colour + 1];
            if (Sequential[stage.Colour]) return Manifolds.AsSpan(begin, end - begin);
        }
        begin += block * ManifoldBlock;
        return Manifolds.AsSpan(begin, Math.Min(ManifoldBlock, end - begin));
    }

    public ReadOnlySpan<int> BodiesOf(int block)
    {
        var begin = block * BodyBlock;
        return Bodies.AsSpan(begin, Math.Min(BodyBlock, BodyCount - begin));
    }
}
