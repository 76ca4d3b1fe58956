using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>Receives the leaves a box query reaches. Return false to end the traversal.</summary>
public interface IBvhOverlapVisitor
{
    bool Visit(int element);
}

/// <summary>
/// Receives the leaves a sweep reaches, roughly nearest first. <see cref="MaxFraction"/> is read before every node
/// test, so a visitor that shrinks it prunes the rest of the sweep. Return false from <see cref="Visit"/> to end it.
/// </summary>
public interface IBvhCastVisitor
{
    float MaxFraction { get; }

    bool Visit(int element);
}

public sealed partial class BoundingVolumeHierarchy
{
    /// <summary>Visits every leaf whose box overlaps <paramref name="box"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void QueryAabb<T>(in Aabb box, ref T visitor) where T : struct, IBvhOverlapVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        if (root < 0)
        {
            if (Leaves[0].Overlaps(box)) visitor.Visit(0);
            return;
        }
        Query(new BoxLanes(box), default(AnySlot), ref visitor);
    }

    /// <summary>
    /// <see cref="QueryAabb"/> for a query with <paramref name="filter"/>: leaves of bodies it cannot meet may be
    /// left out (whole subtrees at once); the rest come in the same order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void QueryAabb<T>(in Aabb box, in CollisionFilter filter, ref T visitor) where T : struct, IBvhOverlapVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        if (root < 0)
        {
            if (Leaves[0].Overlaps(box)) visitor.Visit(0);
            return;
        }
        var reach = Screen(filter, out var slots);
        if (reach == FilterReach.All) Query(new BoxLanes(box), default(AnySlot), ref visitor);
        else if (reach == FilterReach.Some) Query(new BoxLanes(box), slots, ref visitor);
    }

    /// <summary>
    /// Visits every leaf whose box comes within <paramref name="radius"/> of <paramref name="centre"/>, in the
    /// order <see cref="QueryAabb"/> would visit them for the sphere's bounds.
    /// </summary>
    // PERF: a sphere query tested as its bounding box handed the narrow phase every body in the box corners too
    // (10 m spheres among units: about 55 bodies for 43 hits).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void QuerySphere<T>(float3 centre, float radius, ref T visitor) where T : struct, IBvhOverlapVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        if (root < 0)
        {
            if (DistanceSq(Leaves[0], centre) <= radius * radius) visitor.Visit(0);
            return;
        }
        Query(new SphereLanes(centre, radius), default(AnySlot), ref visitor);
    }

    /// <summary><see cref="QuerySphere"/> for a query with <paramref name="filter"/>, as <see cref="QueryAabb{T}(in Aabb, in CollisionFilter, ref T)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void QuerySphere<T>(float3 centre, float radius, in CollisionFilter filter, ref T visitor) where T : struct, IBvhOverlapVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        if (root < 0)
        {
            if (DistanceSq(Leaves[0], centre) <= radius * radius) visitor.Visit(0);
            return;
        }
        var reach = Screen(filter, out var slots);
        if (reach == FilterReach.All) Query(new SphereLanes(centre, radius), default(AnySlot), ref visitor);
        else if (reach == FilterReach.Some) Query(new SphereLanes(centre, radius), slots, ref visitor);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistanceSq(in Aabb box, float3 p)
    {
        var d = math.max(math.max(box.Min - p, p - box.Max), float3.zero);
        return math.dot(d, d);
    }

    /// <summary>Which of a node's four slots a query reaches (a mask of sign bits, one per lane).</summary>
    private interface ILaneTest
    {
        int Hits(in Node node);
    }

    [method: MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly struct BoxLanes(in Aabb box) : ILaneTest
    {
        private readonly Vector128<float> _minX = Vector128.Create(box.Min.x), _minY = Vector128.Create(box.Min.y), _minZ = Vector128.Create(box.Min.z);
        private readonly Vector128<float> _maxX = Vector128.Create(box.Max.x), _maxY = Vector128.Create(box.Max.y), _maxZ = Vector128.Create(box.Max.z);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Hits(in Node node) => (int)(Vector128.LessThanOrEqual(node.MinX, _maxX) & Vector128.GreaterThanOrEqual(node.MaxX, _minX)
            & Vector128.LessThanOrEqual(node.MinY, _maxY) & Vector128.GreaterThanOrEqual(node.MaxY, _minY)
            & Vector128.LessThanOrEqual(node.MinZ, _maxZ) & Vector128.GreaterThanOrEqual(node.MaxZ, _minZ)).ExtractMostSignificantBits();
    }

    [method: MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly struct SphereLanes(float3 centre, float radius) : ILaneTest
    {
        private readonly Vector128<float> _x = Vector128.Create(centre.x), _y = Vector128.Create(centre.y), _z = Vector128.Create(centre.z);
        private readonly Vector128<float> _rSq = Vector128.Create(radius * radius);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Hits(in Node node) =>
            (int)Vector128.LessThanOrEqual(GapSq(node.MinX - _x, _x - node.MaxX) + GapSq(node.MinY - _y, _y - node.MaxY)
                + GapSq(node.MinZ - _z, _z - node.MaxZ), _rSq).ExtractMostSignificantBits();

        /// <summary>
        /// max(below, above, 0)², NaN when either is NaN (so a NaN box is never reached), as the IEEE maximum gives.
        /// </summary>
        // PERF: Vector128.Max is the IEEE maximum, about ten instructions for its NaN and signed-zero cases; the
        // native max (one instruction) returns its second operand on NaN, so taking it both ways round keeps a NaN
        // in one of the two factors. 10 m sphere walk among 20,000 units: 1,100 → 960 ns (620 → 480 with the tree in cache).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<float> GapSq(Vector128<float> below, Vector128<float> above) =>
            Max(Vector128<float>.Zero, Max(below, above)) * Max(Vector128<float>.Zero, Max(above, below));
    }

    [SkipLocalsInit] // the stack is written before it is read; no need to clear 1 KB per query
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Query<TTest, TFilter, T>(TTest test, TFilter filter, ref T visitor)
        where TTest : struct, ILaneTest where TFilter : struct, ISlotFilter where T : struct, IBvhOverlapVisitor
    {
        // PERF: four child boxes per node tested with one compare per bound (Vector128), leaf boxes held in their
        // parent instead of fetched by element. 20 m boxes over 20,000 units, 56 leaves found, counting visitor:
        // binary tree 2.8–3.2 µs, this 1.3–1.6 µs a query (loaded machine, three runs each).
        // A Morton tree is at most 31 four-wide levels deep (62 key bits), and each level leaves at most three
        // slots waiting, so the stack never outgrows StackSize and is indexed without checks.
        var stack = (Span<int>)stackalloc int[StackSize];
        ref var top = ref MemoryMarshal.GetReference(stack);
        var sp = 0;
        top = Root;
        sp = 1;
        ref var nodes = ref NodeAt(0);
        var fetchedUntil = 0;
        // PERF: the visitor is walked as a local copy, whose fields the compiler may keep in registers, and stored
        // back at the end. With the direct list path of sphere overlaps, tree in cache: 1,450 → 1,330 ns a query.
        var v = visitor;
        while (sp > 0)
        {
            var c = Unsafe.Add(ref top, --sp);
            if (c < 0)
            {
                if (!v.Visit(~c)) break;
                continue;
            }
            ref readonly var node = ref Unsafe.Add(ref nodes, c);
            var mask = test.Hits(node) & filter.Open(node) & node.ValidMask;
            if (mask == 0) continue;
            // PERF: a small subtree the query enters is fetched whole (its nodes sit in one run), so the misses down
            // its levels overlap instead of waiting one on another. 10 m sphere walk among 20,000 units: 960 → 920 ns.
            // Nodes are entered in ascending index order, so one bound tells what was fetched already; the first
            // child (c + 1) is fetched with the other children entered.
            if (Sse.IsSupported && c >= fetchedUntil && (mask & node.InternalMask) != 0 && (uint)(node.SubtreeEnd - c) <= SubtreeFetch)
            {
                fetchedUntil = node.SubtreeEnd;
                for (var k = c + 2; k < fetchedUntil; k++) Prefetch(ref Unsafe.Add(ref nodes, k));
            }
            // Slots are in reporting order: leaves before the first internal slot are reported now, everything
            // from there on waits on the stack (last slot pushed first) so it comes out in slot order.
            var internals = mask & node.InternalMask;
            var now = internals == 0 ? mask : mask & ((1 << BitOperations.TrailingZeroCount(internals)) - 1);
            var later = mask & ~now;
            var waiting = later & internals;
            // PERF: nodes entered later are fetched now, so their misses overlap this node's leaves and siblings;
            // before the pushes, as early as their indices are known (10 m sphere overlap: 1,740 → 1,700 ns).
            if (Sse.IsSupported)
            {
                while (waiting != 0)
                {
                    var s = BitOperations.TrailingZeroCount(waiting);
                    waiting &= waiting - 1;
                    Prefetch(ref Unsafe.Add(ref nodes, node.Children.GetElement(s)));
                }
            }
            while (later != 0)
            {
                var s = 31 - BitOperations.LeadingZeroCount((uint)later);
                later &= ~(1 << s);
                Unsafe.Add(ref top, sp++) = node.Children.GetElement(s);
            }
            while (now != 0)
            {
                var s = BitOperations.TrailingZeroCount(now);
                now &= now - 1;
                if (!v.Visit(~node.Children.GetElement(s)))
                {
                    sp = 0;
                    break;
                }
            }
        }
        visitor = v;
    }

    /// <summary>Hints both cache lines of a node (128 bytes, 64-byte aligned).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(ref Node node)
    {
        var p = (byte*)Unsafe.AsPointer(ref node);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    /// <summary>
    /// Visits leaves met by a box of half size <paramref name="halfExtents"/> (zero for a ray) moving from
    /// <paramref name="origin"/> by <paramref name="displacement"/>, fractions in [0, MaxFraction].
    /// </summary>
    public void Cast<T>(float3 origin, float3 displacement, float3 halfExtents, ref T visitor) where T : struct, IBvhCastVisitor
        => Cast(origin, displacement, halfExtents, default(AnySlot), ref visitor);

    /// <summary>
    /// <see cref="Cast{T}(float3, float3, float3, ref T)"/> for a query with <paramref name="filter"/>: leaves of
    /// bodies it cannot meet may be left out (whole subtrees at once); the rest come in the same order.
    /// </summary>
    // PERF: ground rays of the aim system meet no unit, yet walked every unit leaf on their way to reject it.
    // Battle of 20,000 units, medians of nine interleaved runs on a loaded machine: turret aiming 0.58 → 0.14 ms
    // a step, unit target searches (own army skipped by subtree) 2.0 → 1.6 ms.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Cast<T>(float3 origin, float3 displacement, float3 halfExtents, in CollisionFilter filter, ref T visitor) where T : struct, IBvhCastVisitor
    {
        if (Root == int.MinValue) return;
        var reach = Screen(filter, out var slots);
        if (reach == FilterReach.All) Cast(origin, displacement, halfExtents, default(AnySlot), ref visitor);
        else if (reach == FilterReach.Some) Cast(origin, displacement, halfExtents, slots, ref visitor);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cast<TFilter, T>(float3 origin, float3 displacement, float3 halfExtents, TFilter filter, ref T visitor)
        where TFilter : struct, ISlotFilter where T : struct, IBvhCastVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        var inv = new float3(SafeInverse(displacement.x), SafeInverse(displacement.y), SafeInverse(displacement.z));
        if (root < 0)
        {
            if (Entry(Leaves[0].Min, Leaves[0].Max, origin, inv, halfExtents) <= visitor.MaxFraction) visitor.Visit(0);
            return;
        }
        Cast(root, new Sweep(origin, inv, halfExtents), filter, ref visitor);
    }

    // PERF: each node is visited once, its four slots tested together and the ones entered pushed far to near,
    // instead of replaying the binary walk (up to three visits a node, plus a scalar test of a split half's box).
    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cast<TFilter, T>(int root, Sweep sweep, TFilter filter, ref T visitor) where TFilter : struct, ISlotFilter where T : struct, IBvhCastVisitor
    {
        // Every entry keeps the fraction at which the sweep enters it; a child is never entered before its
        // parent, so an entry beyond the current MaxFraction is dropped whole.
        Span<int> stack = stackalloc int[StackSize];
        Span<float> enter = stackalloc float[StackSize];
        var sp = 0;
        stack[sp] = root;
        enter[sp++] = 0f;
        ref var nodes = ref NodeAt(0);
        while (sp > 0)
        {
            --sp;
            var c = stack[sp];
            var max = visitor.MaxFraction;
            if (!(enter[sp] <= max)) continue;
            if (c < 0)
            {
                if (!visitor.Visit(~c)) return;
                continue;
            }
            ref readonly var node = ref Unsafe.Add(ref nodes, c);
            var t = sweep.Entries(node);
            var mask = (int)Vector128.LessThanOrEqual(t, Vector128.Create(max)).ExtractMostSignificantBits() & filter.Open(node) & node.ValidMask;
            if (mask == 0) continue;
            if ((mask & (mask - 1)) == 0)
            {
                var only = BitOperations.TrailingZeroCount(mask);
                stack[sp] = node.Children.GetElement(only);
                enter[sp++] = t.GetElement(only);
                continue;
            }
            // Two to four slots entered: insertion-sort them far to near onto the stack, so the nearest comes
            // out first; equal fractions keep slot order (the lower slot is taken first).
            var first = sp;
            while (mask != 0)
            {
                var s = BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                var ts = t.GetElement(s);
                var child = node.Children.GetElement(s);
                var k = sp++;
                while (k > first && enter[k - 1] <= ts)
                {
                    stack[k] = stack[k - 1];
                    enter[k] = enter[k - 1];
                    k--;
                }
                stack[k] = child;
                enter[k] = ts;
            }
        }
    }

    /// <summary>A sweep broadcast to four lanes; <see cref="Entries"/> is <see cref="Entry"/> for each slot of a node.</summary>
    [method: MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly struct Sweep(float3 origin, float3 inv, float3 h)
    {
        private readonly Vector128<float> _ox = Vector128.Create(origin.x), _oy = Vector128.Create(origin.y), _oz = Vector128.Create(origin.z);
        private readonly Vector128<float> _ix = Vector128.Create(inv.x), _iy = Vector128.Create(inv.y), _iz = Vector128.Create(inv.z);
        private readonly Vector128<float> _hx = Vector128.Create(h.x), _hy = Vector128.Create(h.y), _hz = Vector128.Create(h.z);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector128<float> Entries(in Node node)
        {
            // The same arithmetic lane by lane as Entry (Sse min/max keep its NaN and signed-zero choices), so the
            // fractions, and with them the walk order, are bit for bit those of the scalar test.
            var t1x = (node.MinX - _hx - _ox) * _ix;
            var t2x = (node.MaxX + _hx - _ox) * _ix;
            var t1y = (node.MinY - _hy - _oy) * _iy;
            var t2y = (node.MaxY + _hy - _oy) * _iy;
            var t1z = (node.MinZ - _hz - _oz) * _iz;
            var t2z = (node.MaxZ + _hz - _oz) * _iz;
            var tmin = Max(Max(Min(t1x, t2x), Min(t1y, t2y)), Max(Min(t1z, t2z), Vector128<float>.Zero));
            var tmax = Min(Min(Max(t1x, t2x), Max(t1y, t2y)), Max(t1z, t2z));
            return Vector128.ConditionalSelect(Vector128.LessThanOrEqual(tmin, tmax), tmin, Vector128.Create(float.PositiveInfinity));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Min(Vector128<float> a, Vector128<float> b) =>
        Sse.IsSupported ? Sse.Min(a, b) : Vector128.ConditionalSelect(Vector128.LessThan(a, b), a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Max(Vector128<float> a, Vector128<float> b) =>
        Sse.IsSupported ? Sse.Max(a, b) : Vector128.ConditionalSelect(Vector128.GreaterThan(a, b), a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SafeInverse(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e20f : 1e20f) : 1f / d;

    /// <summary>Entry fraction of the sweep into the box grown by <paramref name="h"/>; +∞ when missed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Entry(float3 min, float3 max, float3 o, float3 inv, float3 h)
    {
        var t1 = (min - h - o) * inv;
        var t2 = (max + h - o) * inv;
        var tmin = math.max(math.max(math.min(t1.x, t2.x), math.min(t1.y, t2.y)), math.max(math.min(t1.z, t2.z), 0f));
        var tmax = math.min(math.min(math.max(t1.x, t2.x), math.max(t1.y, t2.y)), math.max(t1.z, t2.z));
        return tmin <= tmax ? tmin : float.PositiveInfinity;
    }
}
