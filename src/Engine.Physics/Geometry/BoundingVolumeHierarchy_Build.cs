using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Engine.Core.Mathematics;

namespace Engine.Physics;

// Collapsing the binary Morton hierarchy into four-wide nodes.
public sealed partial class BoundingVolumeHierarchy
{
    [InlineArray(4)]
    private struct Int4
    {
        private int _e;
    }

    [InlineArray(4)]
    private struct Box4
    {
        private Aabb _e;
    }

    // Reused across builds: the subtrees the top of a parallel build leaves to the workers.
    private (int First, int Last)[] _tasks = new (int, int)[64];
    private int _taskCount;

    // Aabb.Empty is a property that builds the box on each call; it was not inlined here.
    private static readonly Aabb EmptyBox = Aabb.Empty;

    /// <summary>
    /// Builds the node for sorted leaves first..last at index <paramref name="next"/> (then advanced past every
    /// node of the subtree, children after their parent) and returns the subtree's bounds. The node stands for
    /// the binary node of the range and its two halves, each split once more unless it is a single leaf: two to
    /// four slots. With a positive <paramref name="taskThreshold"/>, internal slots smaller than it are left to
    /// <see cref="BuildParallel"/> (their node index is their first leaf). <paramref name="code"/> is the union of
    /// the subtree's slot codes.
    /// </summary>
    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Aabb Collapse(int first, int last, ref int next, int taskThreshold, out uint code)
    {
        var self = next++;
        if (taskThreshold > 0)
        {
            _topCount++;
            if (self >= _nodeCapacity) GrowNodes(_nodeCapacity + 64);
        }
        // Slot order is the order a binary stack walk (push left, push right) reports leaves in: at each binary
        // node its leaf halves at once, left then right, then the subtree of the right half, then of the left.
        Unsafe.SkipInit(out Int4 from);
        Unsafe.SkipInit(out Int4 to);
        var used = 0;
        var split = FindSplit(first, last);
        if (first == split) Add(ref from, ref to, ref used, first, first);
        if (split + 1 == last) Add(ref from, ref to, ref used, last, last);
        else AddHalf(ref from, ref to, ref used, split + 1, last);
        if (first != split) AddHalf(ref from, ref to, ref used, first, split);

        Unsafe.SkipInit(out Box4 boxes);
        Unsafe.SkipInit(out Int4 children);
        Unsafe.SkipInit(out Int4 codes);
        var internalMask = 0;
        var bounds = EmptyBox;
        for (var s = 0; s < 4; s++)
        {
            if (s >= used)
            {
                boxes[s] = EmptyBox;
                children[s] = int.MinValue;
                codes[s] = 0;
                continue;
            }
            int f = from[s], l = to[s];
            if (f == l)
            {
                var element = (int)(uint)_keys[f];
                children[s] = ~element;
                codes[s] = _filtered ? (int)_leafCodes[element] : (int)OpenCode;
                // The top of a parallel build runs before the workers gather their leaves.
                boxes[s] = taskThreshold > 0 ? Leaves[element] : _sorted[f];
            }
            else
            {
                internalMask |= 1 << s;
                if (taskThreshold > 0 && l - f + 1 < taskThreshold)
                {
                    children[s] = f;
                    boxes[s] = EmptyBox;
                    codes[s] = 0;
                    if (_taskCount == _tasks.Length) Array.Resize(ref _tasks, _tasks.Length * 2);
                    _tasks[_taskCount++] = (f, l);
                }
                else
                {
                    children[s] = next;
                    boxes[s] = Collapse(f, l, ref next, taskThreshold, out var below);
                    codes[s] = (int)below;
                }
            }
            bounds = Aabb.Union(bounds, boxes[s]);
        }
        ref var node = ref NodeAt(self);
        node = new Node
        {
            MinX = Vector128.Create(boxes[0].Min.x, boxes[1].Min.x, boxes[2].Min.x, boxes[3].Min.x),
            MinY = Vector128.Create(boxes[0].Min.y, boxes[1].Min.y, boxes[2].Min.y, boxes[3].Min.y),
            MinZ = Vector128.Create(boxes[0].Min.z, boxes[1].Min.z, boxes[2].Min.z, boxes[3].Min.z),
            MaxX = Vector128.Create(boxes[0].Max.x, boxes[1].Max.x, boxes[2].Max.x, boxes[3].Max.x),
            MaxY = Vector128.Create(boxes[0].Max.y, boxes[1].Max.y, boxes[2].Max.y, boxes[3].Max.y),
            MaxZ = Vector128.Create(boxes[0].Max.z, boxes[1].Max.z, boxes[2].Max.z, boxes[3].Max.z),
            Children = Vector128.Create(children[0], children[1], children[2], children[3]),
            ValidMask = (byte)((1 << used) - 1),
            InternalMask = (byte)internalMask,
            SubtreeEnd = taskThreshold > 0 ? 0 : next,
        };
        code = StoreCodes(ref node, (uint)codes[0], (uint)codes[1], (uint)codes[2], (uint)codes[3]);
        return bounds;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Add(ref Int4 from, ref Int4 to, ref int used, int first, int last)
    {
        from[used] = first;
        to[used] = last;
        used++;
    }

    /// <summary>Splits an internal half into two slots: leaf parts first, then right before left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddHalf(ref Int4 from, ref Int4 to, ref int used, int first, int last)
    {
        var split = FindSplit(first, last);
        bool aLeaf = first == split, bLeaf = split + 1 == last;
        if (aLeaf) Add(ref from, ref to, ref used, first, split);
        Add(ref from, ref to, ref used, split + 1, last);
        if (!aLeaf) Add(ref from, ref to, ref used, first, split);
    }

    /// <summary>Refreshes the lanes and slot codes of a node's internal children from the children's own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefitInternalLanes(int index)
    {
        ref var node = ref NodeAt(index);
        int mask = node.InternalMask;
        while (mask != 0)
        {
            var s = System.Numerics.BitOperations.TrailingZeroCount(mask);
            mask &= mask - 1;
            ref readonly var child = ref NodeAt(node.Children.GetElement(s));
            var box = LaneUnion(child);
            SetSlotCode(ref node, s, CodeUnion(child));
            node.MinX = node.MinX.WithElement(s, box.Min.x);
            node.MinY = node.MinY.WithElement(s, box.Min.y);
            node.MinZ = node.MinZ.WithElement(s, box.Min.z);
            node.MaxX = node.MaxX.WithElement(s, box.Max.x);
            node.MaxY = node.MaxY.WithElement(s, box.Max.y);
            node.MaxZ = node.MaxZ.WithElement(s, box.Max.z);
        }
    }

    private static Aabb Lane(in Node node, int s) => new(
        new float3(node.MinX.GetElement(s), node.MinY.GetElement(s), node.MinZ.GetElement(s)),
        new float3(node.MaxX.GetElement(s), node.MaxY.GetElement(s), node.MaxZ.GetElement(s)));

    private static Aabb LaneUnion(in Node node)
    {
        var box = EmptyBox;
        for (var s = 0; s < 4; s++)
        {
            if ((node.ValidMask & (1 << s)) == 0) continue;
            box = Aabb.Union(box, Lane(node, s));
        }
        return box;
    }
}
