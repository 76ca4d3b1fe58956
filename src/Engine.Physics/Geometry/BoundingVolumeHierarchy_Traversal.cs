using System.Runtime.CompilerServices;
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
    public void QueryAabb<T>(in Aabb box, ref T visitor) where T : struct, IBvhOverlapVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        if (root < 0)
        {
            if (Leaves[0].Overlaps(box)) visitor.Visit(0);
            return;
        }
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = 0;
        var nodes = Nodes;
        var leaves = Leaves;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[stack[--sp]];
            var l = node.Left;
            var r = node.Right;
            if (l < 0)
            {
                if (leaves[~l].Overlaps(box) && !visitor.Visit(~l)) return;
            }
            else if (Overlaps(nodes[l], box)) stack[sp++] = l;
            if (r < 0)
            {
                if (leaves[~r].Overlaps(box) && !visitor.Visit(~r)) return;
            }
            else if (Overlaps(nodes[r], box)) stack[sp++] = r;
        }
    }

    /// <summary>
    /// Visits leaves met by a box of half size <paramref name="halfExtents"/> (zero for a ray) moving from
    /// <paramref name="origin"/> by <paramref name="displacement"/>, fractions in [0, MaxFraction].
    /// </summary>
    public void Cast<T>(float3 origin, float3 displacement, float3 halfExtents, ref T visitor) where T : struct, IBvhCastVisitor
    {
        var root = Root;
        if (root == int.MinValue) return;
        var inv = new float3(SafeInverse(displacement.x), SafeInverse(displacement.y), SafeInverse(displacement.z));
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = root;
        var nodes = Nodes;
        var leaves = Leaves;
        while (sp > 0)
        {
            var c = stack[--sp];
            var max = visitor.MaxFraction;
            if (c < 0)
            {
                // Leaves are re-tested when taken: the visitor may have shrunk MaxFraction since they were pushed.
                if (Entry(leaves[~c].Min, leaves[~c].Max, origin, inv, halfExtents) <= max && !visitor.Visit(~c)) return;
                continue;
            }
            ref readonly var node = ref nodes[c];
            int near = node.Left, far = node.Right;
            var tn = ChildEntry(near, origin, inv, halfExtents);
            var tf = ChildEntry(far, origin, inv, halfExtents);
            if (tf < tn)
            {
                (near, far) = (far, near);
                (tn, tf) = (tf, tn);
            }
            // Nearer child last, so it is taken first.
            if (tf <= max) stack[sp++] = far;
            if (tn <= max) stack[sp++] = near;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float ChildEntry(int child, float3 o, float3 inv, float3 h) =>
        child < 0 ? Entry(Leaves[~child].Min, Leaves[~child].Max, o, inv, h) : Entry(Nodes[child].Min, Nodes[child].Max, o, inv, h);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlaps(in Node n, in Aabb b) =>
        n.Min.x <= b.Max.x && n.Max.x >= b.Min.x && n.Min.y <= b.Max.y && n.Max.y >= b.Min.y && n.Min.z <= b.Max.z && n.Max.z >= b.Min.z;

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
