using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Physics;

/// <summary>
/// Bounding-volume tree over a set of leaf boxes (bodies of a world, triangles of a mesh), rebuilt from scratch
/// rather than updated. The build sorts leaf centres along a Morton curve; the binary hierarchy of that order
/// (each range split at its highest differing code bit) is stored collapsed into nodes of up to four children,
/// whose boxes sit in the parent as four lanes per axis so one node visit tests all four at once.
/// The topology depends only on the leaf boxes, never on the worker count, so neither do query results.
/// Once built the tree is read-only; traversals keep their stack on the caller's stack and may run on many threads.
/// </summary>
public sealed partial class BoundingVolumeHierarchy
{
    /// <summary>
    /// Four child slots. Lane i of the six box vectors bounds <see cref="Children"/>[i]: an internal node index
    /// (≥ 0) or a leaf (~element). Slots follow the visiting order of the binary hierarchy they were collapsed from
    /// (see <see cref="Collapse"/>), so overlap queries report leaves in the same order as a binary walk would.
    /// </summary>
    internal struct Node
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Children;
        public byte ValidMask;     // bit i: slot i is used
        public byte InternalMask;  // bit i: slot i holds an internal node
        public byte GroupMask;     // bit i: some body below slot i has a non-zero group
        private byte _pad;
        /// <summary>
        /// One past the last node of this node's subtree when the subtree sits in one run of indices (nodes are
        /// laid out depth first), else 0 (the top of a parallel build).
        /// </summary>
        public int SubtreeEnd;
        // Byte i: packed OR of the masks of the bodies below slot i (see Pack). With the masks
        // above as bytes these fit the 128 bytes, two whole cache lines per node (see GrowNodes).
        public uint SlotBelongsTo;
        public uint SlotCollidesWith;
    }

    /// <summary>Subtrees of a parallel build smaller than this go to one worker each.</summary>
    private const int ParallelThreshold = 512;
    /// <summary>Leaves below which a parallel build is not worth its hand-offs.</summary>
    private const int ParallelMinimum = 4096;
    // PERF: the copy pass also gathers the bodies' filters, whose records were just written on other workers; in
    // five 4,096-leaf chunks that added 0.4–0.5 ms to a 20,000-body build, in twenty 1,024-leaf ones about 0.1.
    private const int KeyChunk = 1024;
    internal const int StackSize = 256;
    /// <summary>Subtrees of at most this many nodes are prefetched whole when a query enters them.</summary>
    private const int SubtreeFetch = 8;

    // PERF: nodes live at a 64-byte aligned address of a pinned array, so a node visit touches two cache lines,
    // not three. 10 m sphere overlap among 20,000 bodies: 2.8–2.9 → 1.9–2.0 µs (loaded machine, interleaved runs).
    private byte[] _nodeBytes = [];
    private unsafe Node* _nodes;
    private int _nodeCapacity;
    internal Aabb[] Leaves = [];
    private ulong[] _keys = [];
    private Aabb[] _sorted = [];
    private ulong[] _scratch = [];
    private (float3 Min, float3 Max)[] _chunkBounds = [];
    private int _topCount;

    /// <summary>Number of leaves.</summary>
    public int Count { get; private set; }

    /// <summary>Root reference: an internal index (≥ 0), a leaf (~element), or <see cref="int.MinValue"/> when empty.</summary>
    internal int Root { get; private set; } = int.MinValue;

    /// <summary>Bounds of everything in the tree (empty box when empty).</summary>
    public Aabb Bounds { get; private set; } = Aabb.Empty;

    /// <summary>Rebuilds the tree over <paramref name="leaves"/>; leaf i is reported to visitors as element i.</summary>
    // Optimised from the first call, as the world build is (see PhysicsWorld.Build).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(ReadOnlySpan<Aabb> leaves, bool parallel) => Build(leaves, null, 0, parallel);

    /// <summary>
    /// Rebuilds the tree over the bounds of bodies <paramref name="firstBody"/>.. of <paramref name="bodies"/>
    /// (null: leaves without filters), so filtered queries can skip subtrees their filter meets nothing in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Build(ReadOnlySpan<Aabb> leaves, BodyProxy[]? bodies, int firstBody, bool parallel)
    {
        var n = leaves.Length;
        BeginFilters(bodies, firstBody, n);
        Count = n;
        if (Leaves.Length < n) Leaves = new Aabb[Math.Max(n, Leaves.Length * 3 / 2)];
        if (n == 0)
        {
            Root = int.MinValue;
            Bounds = Aabb.Empty;
            return;
        }
        if (n == 1)
        {
            SummariseFilters(n);
            leaves.CopyTo(Leaves);
            Root = ~0;
            Bounds = leaves[0];
            return;
        }
        // A subtree over m leaves needs at most m − 1 nodes, so a range first..last can own node indices
        // first..last−1 whichever worker builds it; the few top nodes of a parallel build go after n − 1.
        if (_nodeCapacity < n - 1) GrowNodes(Math.Max(n - 1, _nodeCapacity * 3 / 2));
        if (_keys.Length < n)
        {
            _keys = new ulong[Math.Max(n, _keys.Length * 3 / 2)];
            _scratch = new ulong[_keys.Length];
            _sorted = new Aabb[_keys.Length];
        }
        if (parallel && n >= ParallelMinimum)
        {
            ComputeKeysParallel(leaves);
            BuildParallel(n);
            return;
        }
        leaves.CopyTo(Leaves);
        SummariseFilters(n);
        var (cmin, cmax) = CentreBounds(0, n);
        ComputeKeys(0, n, cmin, KeyScale(cmin, cmax));
        RadixSort(_keys.AsSpan(0, n), _scratch.AsSpan(0, n));
        GatherSorted(0, n);
        var next = 0;
        Root = 0;
        Bounds = Collapse(0, n - 1, ref next, -1, out _);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe ref Node NodeAt(int index) => ref _nodes[index];

    /// <summary>Moves the nodes to a larger aligned block, keeping the ones built so far.</summary>
    private unsafe void GrowNodes(int capacity)
    {
        // Pinned (never moved by the GC), so the aligned address stays valid while the array is referenced.
        var bytes = GC.AllocateUninitializedArray<byte>(capacity * sizeof(Node) + 63, pinned: true);
        var start = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(bytes));
        var nodes = (Node*)((start + 63) & ~(nint)63);
        if (_nodeCapacity > 0) Buffer.MemoryCopy(_nodes, nodes, (long)capacity * sizeof(Node), (long)_nodeCapacity * sizeof(Node));
        _nodeBytes = bytes;
        _nodes = nodes;
        _nodeCapacity = capacity;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (float3 Min, float3 Max) CentreBounds(int first, int end)
    {
        var cmin = new float3(float.PositiveInfinity);
        var cmax = new float3(float.NegativeInfinity);
        var leaves = Leaves;
        for (var i = first; i < end; i++)
        {
            var c = leaves[i].Center;
            cmin = math.min(cmin, c);
            cmax = math.max(cmax, c);
        }
        return (cmin, cmax);
    }

    // Cubic cells: one scale for all axes. Per-axis scales stretched a near-flat axis (terrain heights 0.3 m over
    // 400 m) to the same 1,024 steps as the long ones, so half the splits cut along it and the boxes stayed long
    // and thin; a 50 m ray over such a terrain tree cost 1.3 µs for two triangles.
    private static float KeyScale(float3 cmin, float3 cmax)
    {
        var extent = cmax - cmin;
        var longest = math.max(extent.x, math.max(extent.y, extent.z));
        return longest > 1e-12f ? 1023.999f / longest : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ComputeKeys(int first, int end, float3 cmin, float scale)
    {
        var keys = _keys;
        var leaves = Leaves;
        for (var i = first; i < end; i++)
        {
            var q = (leaves[i].Center - cmin) * scale;
            var code = Spread((uint)q.x) | (Spread((uint)q.y) << 1) | (Spread((uint)q.z) << 2);
            // The element index in the low word makes every key unique, so splits are always defined.
            keys[i] = ((ulong)code << 32) | (uint)i;
        }
    }

    // PERF: leaf boxes gathered in curve order in one tight loop, whose independent loads overlap their cache
    // misses; read from inside the recursive build each miss stalled it. Single-threaded build of 20,000
    // leaves 3.3 → 2.5 ms (loaded machine, mean of 500).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherSorted(int first, int end)
    {
        var sorted = _sorted;
        var leaves = Leaves;
        var keys = _keys;
        for (var i = first; i < end; i++) sorted[i] = leaves[(int)(uint)keys[i]];
    }

    /// <summary>The copy of the leaves, their centre bounds, the keys and (for many leaves) their sort, chunk by chunk on the workers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void ComputeKeysParallel(ReadOnlySpan<Aabb> leaves)
    {
        var n = leaves.Length;
        var chunks = (n + KeyChunk - 1) / KeyChunk;
        if (_chunkBounds.Length < chunks) _chunkBounds = new (float3, float3)[chunks];
        if (_filtered) EnsureFilterChunks(chunks);
        // PERF: the entity workers' parallel loop with job structs, not Parallel.For, which allocates per call.
        fixed (Aabb* p = leaves)
            new CopyJob { Tree = this, Source = (nint)p, Count = n }.ScheduleParallel(chunks, 1);
        var (cmin, cmax) = _chunkBounds[0];
        for (var c = 1; c < chunks; c++)
        {
            cmin = math.min(cmin, _chunkBounds[c].Min);
            cmax = math.max(cmax, _chunkBounds[c].Max);
        }
        if (_filtered) MergeFilters(chunks);
        new KeysJob { Tree = this, Count = n, Min = cmin, Scale = KeyScale(cmin, cmax) }.ScheduleParallel(chunks, 1);
        // PERF: the sort was the largest serial part of a world build (about 0.25 ms for 20,000 bodies while the
        // workers waited, five times that at 100,000).
        if (n >= ParallelSortMinimum && JobsUtility.WorkerCount > 1) RadixSortParallel(n);
        else RadixSort(_keys.AsSpan(0, n), _scratch.AsSpan(0, n));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Spread(uint v)
    {
        v = Math.Min(v, 1023u);
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }

    // PERF: three 11-bit LSD passes over the 30-bit code (the index word is already in order) beat a comparison sort ~5×.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RadixSort(Span<ulong> keys, Span<ulong> scratch)
    {
        Span<int> counts = stackalloc int[2048];
        var src = keys;
        var dst = scratch;
        for (var pass = 0; pass < 3; pass++)
        {
            var shift = 32 + pass * 11;
            counts.Clear();
            foreach (var k in src) counts[(int)((k >> shift) & 2047)]++;
            var sum = 0;
            for (var i = 0; i < 2048; i++)
            {
                var c = counts[i];
                counts[i] = sum;
                sum += c;
            }
            foreach (var k in src) dst[counts[(int)((k >> shift) & 2047)]++] = k;
            var t = src;
            src = dst;
            dst = t;
        }
        // Odd pass count: the result sits in scratch.
        src.CopyTo(keys);
    }

    /// <summary>Last sorted leaf of the left half of first..last (the binary split at the highest differing key bit).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindSplit(int first, int last)
    {
        var keys = _keys;
        var fk = keys[first];
        var common = BitOperations.LeadingZeroCount(fk ^ keys[last]);
        var split = first;
        var step = last - first;
        do
        {
            step = (step + 1) >> 1;
            var candidate = split + step;
            if (candidate < last && BitOperations.LeadingZeroCount(fk ^ keys[candidate]) > common) split = candidate;
        } while (step > 1);
        return split;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildParallel(int n)
    {
        // The top of the tree is collapsed on this thread down to ranges below the threshold; those gather their
        // leaf boxes and are built in parallel into the node ranges they own, then the top nodes' lanes for them
        // are filled bottom-up (reverse creation order puts children before parents).
        _topCount = 0;
        _taskCount = 0;
        var next = n - 1;
        Root = n - 1;
        Collapse(0, n - 1, ref next, ParallelThreshold, out _);
        new SubtreeJob { Tree = this }.ScheduleParallel(_taskCount, 1);
        for (var i = _topCount - 1; i >= 0; i--) RefitInternalLanes(n - 1 + i);
        ref readonly var root = ref NodeAt(Root);
        Bounds = LaneUnion(root);
    }

    /// <summary>Copies one chunk of the input leaves (pinned by the caller for the synchronous loop) and bounds its centres.</summary>
    private struct CopyJob : IJobFor
    {
        public BoundingVolumeHierarchy Tree;
        public nint Source;
        public int Count;

        public unsafe void Execute(int chunk)
        {
            var first = chunk * KeyChunk;
            var end = Math.Min(Count, first + KeyChunk);
            new ReadOnlySpan<Aabb>((Aabb*)Source + first, end - first).CopyTo(Tree.Leaves.AsSpan(first));
            Tree._chunkBounds[chunk] = Tree.CentreBounds(first, end);
            if (Tree._filtered) Tree.GatherFilters(first, end, chunk);
        }
    }

    private struct KeysJob : IJobFor
    {
        public BoundingVolumeHierarchy Tree;
        public int Count;
        public float3 Min;
        public float Scale;

        public void Execute(int chunk)
        {
            int first = chunk * KeyChunk, end = Math.Min(Count, (chunk + 1) * KeyChunk);
            Tree.ComputeKeys(first, end, Min, Scale);
            if (Tree._filtered) Tree.CodeFilters(first, end);
        }
    }

    /// <summary>Gathers and builds one subtree left by the top of the tree, into the node range it owns.</summary>
    private struct SubtreeJob : IJobFor
    {
        public BoundingVolumeHierarchy Tree;

        public void Execute(int index)
        {
            var (first, last) = Tree._tasks[index];
            Tree.GatherSorted(first, last + 1);
            var local = first;
            Tree.Collapse(first, last, ref local, -1, out _);
        }
    }
}
