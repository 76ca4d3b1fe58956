using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Binary bounding-volume tree over a set of leaf boxes (bodies of a world, triangles of a mesh), rebuilt from
/// scratch rather than updated. The build sorts leaf centres along a Morton curve and splits each range at the
/// highest differing code bit; node numbering follows the range split, so subtrees are built on several workers
/// without coordination and the result does not depend on the worker count.
/// Once built the tree is read-only; traversals keep their stack on the caller's stack and may run on many threads.
/// </summary>
public sealed partial class BoundingVolumeHierarchy
{
    internal struct Node
    {
        public float3 Min;
        public int Left;   // >= 0: internal node index; < 0: leaf ~element
        public float3 Max;
        public int Right;
    }

    private const int ParallelThreshold = 4096;
    internal const int StackSize = 128;

    internal Node[] Nodes = [];
    internal Aabb[] Leaves = [];
    private ulong[] _keys = [];
    private ulong[] _scratch = [];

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
        if (Nodes.Length < n - 1) Nodes = new Node[Math.Max(n - 1, Nodes.Length * 3 / 2)];
        if (_keys.Length < n)
        {
            _keys = new ulong[Math.Max(n, _keys.Length * 3 / 2)];
            _scratch = new ulong[_keys.Length];
        }
        ComputeKeys(n);
        Root = 0;
        if (parallel && n >= ParallelThreshold * 2) BuildParallel(n);
        else BuildRange(0, n - 1, 0);
        Bounds = new Aabb(Nodes[0].Min, Nodes[0].Max);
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

    private (int left, int right) Children(int first, int last, int split) =>
        (split == first ? ~(int)(uint)_keys[split] : split, split + 1 == last ? ~(int)(uint)_keys[split + 1] : split + 1);

    /// <summary>Builds the subtree of internal node <paramref name="index"/> covering sorted leaves first..last and fits its bounds.</summary>
    private void BuildRange(int first, int last, int index)
    {
        var split = FindSplit(first, last);
        var (left, right) = Children(first, last, split);
        if (left >= 0) BuildRange(first, split, left);
        if (right >= 0) BuildRange(split + 1, last, right);
        Fit(index, left, right);
    }

    private void Fit(int index, int left, int right)
    {
        ref var node = ref Nodes[index];
        node.Left = left;
        node.Right = right;
        var a = ChildBounds(left);
        var b = ChildBounds(right);
        node.Min = math.min(a.Min, b.Min);
        node.Max = math.max(a.Max, b.Max);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Aabb ChildBounds(int child) => child < 0 ? Leaves[~child] : new Aabb(Nodes[child].Min, Nodes[child].Max);

    private void BuildParallel(int n)
    {
        // Split the top of the tree on this thread until there are enough independent ranges, build those in
        // parallel, then fit the few top nodes bottom-up (reverse pre-order puts children before parents).
        var top = new List<(int first, int last, int index)>();
        var tasks = new List<(int first, int last, int index)>();
        var pending = new Stack<(int first, int last, int index)>();
        pending.Push((0, n - 1, 0));
        var target = Math.Max(8, Environment.ProcessorCount * 4);
        while (pending.Count > 0)
        {
            var r = pending.Pop();
            if (r.last - r.first < ParallelThreshold || top.Count + pending.Count + tasks.Count >= target)
            {
                tasks.Add(r);
                continue;
            }
            top.Add(r);
            var split = FindSplit(r.first, r.last);
            var (left, right) = Children(r.first, r.last, split);
            Nodes[r.index].Left = left;
            Nodes[r.index].Right = right;
            if (left >= 0) pending.Push((r.first, split, left));
            if (right >= 0) pending.Push((split + 1, r.last, right));
        }
        Parallel.For(0, tasks.Count, i =>
        {
            var t = tasks[i];
            BuildRange(t.first, t.last, t.index);
        });
        for (var i = top.Count - 1; i >= 0; i--)
        {
            var idx = top[i].index;
            Fit(idx, Nodes[idx].Left, Nodes[idx].Right);
        }
    }
}
