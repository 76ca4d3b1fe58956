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
    [SkipLocalsInit] // the stack is written before it is read; no need to clear 1 KB per query
    public void QueryAabb<T>(in Aabb box, ref T visitor) where T : struct, IBvhOverlapVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        if (root < 0)
        {
            if (Leaves[0].Overlaps(box)) visitor.Visit(0);
            return;
        }
        // PERF: four child boxes per node tested with one compare per bound (Vector128), leaf boxes held in their
        // parent instead of fetched by element. 20 m boxes over 20,000 units, 56 leaves found, counting visitor:
        // binary tree 2.8–3.2 µs, this 1.3–1.6 µs a query (loaded machine, three runs each).
        var qMinX = Vector128.Create(box.Min.x);
        var qMinY = Vector128.Create(box.Min.y);
        var qMinZ = Vector128.Create(box.Min.z);
        var qMaxX = Vector128.Create(box.Max.x);
        var qMaxY = Vector128.Create(box.Max.y);
        var qMaxZ = Vector128.Create(box.Max.z);
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = root;
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(Nodes);
        while (sp > 0)
        {
            var c = stack[--sp];
            if (c < 0)
            {
                if (!visitor.Visit(~c)) return;
                continue;
            }
            ref readonly var node = ref Unsafe.Add(ref nodes, c);
            var hit = Vector128.LessThanOrEqual(node.MinX, qMaxX) & Vector128.GreaterThanOrEqual(node.MaxX, qMinX)
                & Vector128.LessThanOrEqual(node.MinY, qMaxY) & Vector128.GreaterThanOrEqual(node.MaxY, qMinY)
                & Vector128.LessThanOrEqual(node.MinZ, qMaxZ) & Vector128.GreaterThanOrEqual(node.MaxZ, qMinZ);
            var mask = (int)hit.ExtractMostSignificantBits() & node.ValidMask;
            if (mask == 0) continue;
            // Slots are in reporting order: leaves before the first internal slot are reported now, everything
            // from there on waits on the stack (last slot pushed first) so it comes out in slot order.
            var internals = mask & node.InternalMask;
            var now = internals == 0 ? mask : mask & ((1 << BitOperations.TrailingZeroCount(internals)) - 1);
            var later = mask & ~now;
            while (later != 0)
            {
                var s = 31 - BitOperations.LeadingZeroCount((uint)later);
                later &= ~(1 << s);
                stack[sp++] = node.Children.GetElement(s);
            }
            while (now != 0)
            {
                var s = BitOperations.TrailingZeroCount(now);
                now &= now - 1;
                if (!visitor.Visit(~node.Children.GetElement(s))) return;
            }
        }
    }

    /// <summary>
    /// Visits leaves met by a box of half size <paramref name="halfExtents"/> (zero for a ray) moving from
    /// <paramref name="origin"/> by <paramref name="displacement"/>, fractions in [0, MaxFraction].
    /// </summary>
    // PERF: the walk of the binary tree on four-wide nodes: 50 m rays among 20,000 units and terrain went from
    // 3.1–6.5 µs to 2.6–4.1 µs (bench raycast_ns, loaded machine), visiting the same leaves in the same order.
    [SkipLocalsInit]
    public void Cast<T>(float3 origin, float3 displacement, float3 halfExtents, ref T visitor) where T : struct, IBvhCastVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        var inv = new float3(SafeInverse(displacement.x), SafeInverse(displacement.y), SafeInverse(displacement.z));
        if (root < 0)
        {
            if (Entry(Leaves[0].Min, Leaves[0].Max, origin, inv, halfExtents) <= visitor.MaxFraction) visitor.Visit(0);
            return;
        }
        var sweep = new Sweep(origin, inv, halfExtents);
        // The walk is the binary tree's: at each binary node the nearer half (the left one on ties) is taken
        // first and a half is kept only when the sweep enters it by MaxFraction. A four-wide node holds a binary
        // node with its halves and their halves; a split half waits on the stack as (node, ~side).
        // Every entry keeps the fraction at which the sweep enters it; a child is never entered before its
        // parent, so an entry beyond the current MaxFraction is dropped whole.
        Span<int> stack = stackalloc int[StackSize];
        Span<int> side = stackalloc int[StackSize];
        Span<float> enter = stackalloc float[StackSize];
        var sp = 0;
        stack[sp] = root;
        side[sp] = 0;
        enter[sp++] = 0f;
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(Nodes);
        var groups = Groups;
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
            int near, far, nearSide, farSide;
            float tn, tf;
            if (side[sp] == 0)
            {
                // The node's own binary node: its halves are slots or split halves with a box of their own.
                var left = node.Halves & 0xFFFF;
                var right = node.Halves >> 16;
                nearSide = (left & 0xFF00) == 0xFF00 ? 0 : ~0;
                farSide = (right & 0xFF00) == 0xFF00 ? 0 : ~1;
                tn = nearSide == 0 ? t.GetElement(left & 0xFF) : Entry(groups[c * 2].Min, groups[c * 2].Max, origin, inv, halfExtents);
                tf = farSide == 0 ? t.GetElement(right & 0xFF) : Entry(groups[c * 2 + 1].Min, groups[c * 2 + 1].Max, origin, inv, halfExtents);
                near = nearSide == 0 ? node.Children.GetElement(left & 0xFF) : c;
                far = farSide == 0 ? node.Children.GetElement(right & 0xFF) : c;
            }
            else
            {
                // A split half: both its parts are slots.
                var half = node.Halves >> (16 * ~side[sp]);
                tn = t.GetElement(half & 0xFF);
                tf = t.GetElement((half >> 8) & 0xFF);
                near = node.Children.GetElement(half & 0xFF);
                far = node.Children.GetElement((half >> 8) & 0xFF);
                nearSide = farSide = 0;
            }
            if (tf < tn)
            {
                (near, far) = (far, near);
                (tn, tf) = (tf, tn);
                (nearSide, farSide) = (farSide, nearSide);
            }
            // Nearer half last, so it is taken first.
            if (tf <= max)
            {
                stack[sp] = far;
                side[sp] = farSide;
                enter[sp++] = tf;
            }
            if (tn <= max)
            {
                stack[sp] = near;
                side[sp] = nearSide;
                enter[sp++] = tn;
            }
        }
    }

    /// <summary>A sweep broadcast to four lanes; <see cref="Entries"/> is <see cref="Entry"/> for each slot of a node.</summary>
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
