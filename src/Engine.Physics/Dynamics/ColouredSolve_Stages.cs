using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>What one stage of the coloured solve does.</summary>
internal enum StageKind : byte
{
    Prepare,
    IntegrateVelocities,
    Solve,
    Relax,
    Restitute,
    /// <summary>Blocks below <see cref="ColouredSolve.StoreBlocks"/> keep manifolds' impulses, the rest finish bodies.</summary>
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

// The stages of the plan and the blocks each is cut into.
internal sealed partial class ColouredSolve
{
    public Stage[] Stages = new Stage[64];
    /// <summary>Blocks of the finishing stage that keep impulses (the rest finish bodies).</summary>
    public int StoreBlocks;
    public int StageCount;
    public StageCounter[] Counters = new StageCounter[64];

    private void LayOutStages(int substeps)
    {
        StageCount = 0;
        // Stages over all manifolds take the bundles, then the tail's manifolds.
        var manifoldBlocks = BundleBlocks + Blocks(Tail.Length, ManifoldBlock);
        var bodyBlocks = Blocks(BodyCount, BodyBlock);
        Add(StageKind.Prepare, -1, 0, manifoldBlocks);
        for (var s = 0; s < substeps; s++)
        {
            // Warm started body by body, with the velocities: no colours to wait on. Each body moves in the first
            // relaxing colour that meets it, so moving needs no stage of its own either.
            Add(StageKind.IntegrateVelocities, -1, s, bodyBlocks);
            AddColours(StageKind.Solve, s);
            AddColours(StageKind.Relax, s);
        }
        if (_bounces) AddColours(StageKind.Restitute, 0);
        // Keeping the impulses and finishing the bodies touch nothing in common.
        Add(StageKind.Finish, -1, 0, manifoldBlocks + bodyBlocks);
        StoreBlocks = manifoldBlocks;
        if (Counters.Length < StageCount) Counters = new StageCounter[Stages.Length];
        Array.Clear(Counters, 0, StageCount);
    }

    private void AddColours(StageKind kind, int substep)
    {
        for (var c = 0; c < ColourCount; c++)
            Add(kind, c, substep, Sequential[c] ? 1 : Blocks(BundleStarts[c + 1] - BundleStarts[c], BundlesPerBlock));
    }

    private void Add(StageKind kind, int colour, int substep, int blocks)
    {
        if (blocks == 0) return;
        if (StageCount == Stages.Length) Array.Resize(ref Stages, Stages.Length * 2);
        Stages[StageCount++] = new Stage { Kind = kind, Colour = colour, Substep = substep, Blocks = blocks };
    }

    private static int Blocks(int count, int size) => (count + size - 1) / size;

    /// <summary>The bundles block <paramref name="block"/> of a colour's stage covers, or of a stage over all bundles (colour −1).</summary>
    public (int begin, int end) BundlesOf(in Stage stage, int block)
    {
        int first = 0, last = BundleCount;
        if (stage.Colour >= 0)
        {
            first = BundleStarts[stage.Colour];
            last = BundleStarts[stage.Colour + 1];
        }
        var begin = first + block * BundlesPerBlock;
        return (begin, Math.Min(last, begin + BundlesPerBlock));
    }

    /// <summary>The tail's manifolds block <paramref name="block"/> (counted after the bundles' blocks) of a stage over all manifolds covers.</summary>
    public ReadOnlySpan<int> TailOf(int block)
    {
        var tail = Tail;
        var begin = (block - BundleBlocks) * ManifoldBlock;
        return tail.Slice(begin, Math.Min(ManifoldBlock, tail.Length - begin));
    }

    public ReadOnlySpan<int> BodiesOf(int block)
    {
        var begin = block * BodyBlock;
        return Bodies.AsSpan(begin, Math.Min(BodyBlock, BodyCount - begin));
    }
}
