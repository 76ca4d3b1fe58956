using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Engine.Core.Mathematics;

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
        public int ValidMask;     // bit i: slot i is used
        public int InternalMask;  // bit i: slot i holds an internal node
        /// <summary>
        /// The binary node's left half (low 16 bits) and right half: a slot in the low byte with 0xFF above, or,
        /// when the half is split, the slots of its left and right parts; its box is then in <see cref="Groups"/>.
        /// </summary>
        public int Halves;
        private int _pad;         // 128 bytes: two whole cache lines per node
    }

    private const int ParallelThreshold = 2048;
    internal const int StackSize = 256;

    internal Node[] Nodes = [];
    internal Aabb[] Leaves = [];
    /// <summary>Boxes of the split halves of node i at 2i (left) and 2i + 1 (right); only casts read them.</summary>
    internal Aabb[] Groups = [];
    private ulong[] _keys = [];
    private Aabb[] _sorted = [];
    private ulong[] _scratch = [];
    private int _topCount;

    /// <summary>Number of leaves.</summary>
    public int Count { get; private set; }

    /// <summary>Root reference: an internal index (≥ 0), a leaf (~element), or <see cref="int.MinValue"/> when empty.</summary>
    internal int Root { get; private set; } = int.MinValue;

    /// <summary>Bounds of everything in the tree (empty box when empty).</summary>
    public Aabb Bounds { get; private set; } = Aabb.Empty;

    /// <summary>Rebuilds the tree over <paramref name="leaves"/>; leaf i is reported to visitors as element i.</summary>
    public void Build(ReadOnlySpan<Aabb> leaves, bool parallel)
    {
        var n = leaves.Length;
        Count = n;
        if (Leaves.Length < n) Leaves = new Aabb[Math.Max(n, Leaves.Length * 3 / 2)];
        leaves.CopyTo(Leaves);
        if (n == 0)
        {
            Root = int.MinValue;
            Bounds = Aabb.Empty;
            return;
        }
        if (n == 1)
        {
            Root = ~0;
            Bounds = leaves[0];
            return;
        }
        // A subtree over m leaves needs at most m − 1 nodes, so a range first..last can own node indices
        // first..last−1 whichever worker builds it; the few top nodes of a parallel build go after n − 1.
        if (Nodes.Length < n - 1) Nodes = new Node[Math.Max(n - 1, Nodes.Length * 3 / 2)];
        if (Groups.Length < Nodes.Length * 2) Groups = new Aabb[Nodes.Length * 2];
        if (_keys.Length < n)
        {
            _keys = new ulong[Math.Max(n, _keys.Length * 3 / 2)];
            _scratch = new ulong[_keys.Length];
            _sorted = new Aabb[_keys.Length];
        }
        ComputeKeys(n);
        if (parallel && n >= ParallelThreshold * 2)
        {
            BuildParallel(n);
            return;
        }
        var next = 0;
        Root = 0;
        Bounds = Collapse(0, n - 1, ref next, -1);
    }

    private void ComputeKeys(int n)
    {
        var cmin = new float3(float.PositiveInfinity);
        var cmax = new float3(float.NegativeInfinity);
        for (var i = 0; i < n; i++)
        {
            var c = Leaves[i].Center;
            cmin = math.min(cmin, c);
            cmax = math.max(cmax, c);
        }
        var extent = cmax - cmin;
        var scale = new float3(
            extent.x > 1e-12f ? 1023.999f / extent.x : 0f,
            extent.y > 1e-12f ? 1023.999f / extent.y : 0f,
            extent.z > 1e-12f ? 1023.999f / extent.z : 0f);
        var keys = _keys;
        for (var i = 0; i < n; i++)
        {
            var q = (Leaves[i].Center - cmin) * scale;
            var code = Spread((uint)q.x) | (Spread((uint)q.y) << 1) | (Spread((uint)q.z) << 2);
            // The element index in the low word makes every key unique, so splits are always defined.
            keys[i] = ((ulong)code << 32) | (uint)i;
        }
        RadixSort(keys.AsSpan(0, n), _scratch.AsSpan(0, n));
        // PERF: leaf boxes gathered in curve order in one tight loop, whose independent loads overlap their cache
        // misses; read from inside the recursive build each miss stalled it. Single-threaded build of 20,000
        // leaves 3.3 → 2.5 ms (loaded machine, mean of 500).
        var sorted = _sorted;
        var leaves = Leaves;
        for (var i = 0; i < n; i++) sorted[i] = leaves[(int)(uint)keys[i]];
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

    private void BuildParallel(int n)
    {
        // The top of the tree is collapsed on this thread down to ranges below the threshold; those are built
        // in parallel into the node ranges they own, then the top nodes' lanes for them are filled bottom-up
        // (reverse creation order puts children before parents).
        _topCount = 0;
        var tasks = new List<(int first, int last)>();
        var next = n - 1;
        Root = n - 1;
        _taskList = tasks;
        Collapse(0, n - 1, ref next, ParallelThreshold);
        _taskList = null;
        Parallel.For(0, tasks.Count, i =>
        {
            var (first, last) = tasks[i];
            var local = first;
            Collapse(first, last, ref local, -1);
        });
        for (var i = _topCount - 1; i >= 0; i--) RefitInternalLanes(n - 1 + i);
        ref readonly var root = ref Nodes[Root];
        Bounds = LaneUnion(root);
    }
}
