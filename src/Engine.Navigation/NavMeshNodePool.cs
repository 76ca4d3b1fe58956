using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

internal struct SearchNode
{
    public int Polygon;
    public int Parent;      // node index, -1 for the start
    public float Cost;      // from the start to Position, along the path pulled tight through the corridor
    public float Total;     // Cost plus the estimate to the end
    public float3 Position; // where that path crosses into the polygon, mesh frame
    public int HeapIndex;   // -1 when not in the open list
    public bool Closed;
    public SearchFunnel Funnel;   // the pulled path's state on entering the polygon
    public float3 PortalLeft, PortalRight; // the portal the polygon was entered through (the start point for the start)
}

/// <summary>
/// The string-pulled path through a corridor, as it stands at a portal: the last bend (apex) and what it cost to
/// get there, and the funnel's two edges from the apex, each through a portal end point. Each of those three
/// points belongs to the entry portal of a node on the corridor (its index is kept), so the funnel can be pulled
/// again from there when the path bends round one of its edges.
/// </summary>
internal struct SearchFunnel
{
    public float3 Apex, Left, Right;
    public float ApexCost;
    public int ApexNode, LeftNode, RightNode;
}

/// <summary>
/// Fixed-capacity search nodes keyed by polygon (open-addressed hash), plus the open list as a binary heap on
/// <see cref="SearchNode.Total"/>. Nothing allocates after construction.
/// </summary>
internal sealed class NavMeshNodePool
{
    public readonly SearchNode[] Nodes;
    private readonly int[] _buckets; // node index + 1; 0 empty
    private readonly int[] _bucketOf; // per node, its bucket
    private readonly int _mask;
    private readonly int[] _heap;
    private int _heapCount;

    public NavMeshNodePool(int capacity)
    {
        Nodes = new SearchNode[capacity];
        var buckets = 1;
        while (buckets < capacity * 2) buckets <<= 1;
        _buckets = new int[buckets];
        _mask = buckets - 1;
        _heap = new int[capacity];
        _bucketOf = new int[capacity];
    }

    public int Capacity => Nodes.Length;
    public int Count { get; private set; }
    public bool OpenEmpty => _heapCount == 0;

    public void Clear()
    {
        // PERF: empty only the buckets in use; a search touches a few dozen of a big pool's thousands.
        for (var i = 0; i < Count; i++) _buckets[_bucketOf[i]] = 0;
        Count = 0;
        _heapCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(int polygon) => (int)((uint)polygon * 2654435769u >> 7);

    public int Find(int polygon)
    {
        for (var b = Hash(polygon) & _mask; ; b = (b + 1) & _mask)
        {
            var n = _buckets[b];
            if (n == 0) return -1;
            if (Nodes[n - 1].Polygon == polygon) return n - 1;
        }
    }

    /// <summary>A fresh node for a polygon not yet in the pool, or -1 when the pool is full.</summary>
    public int Allocate(int polygon)
    {
        if (Count == Nodes.Length) return -1;
        var index = Count++;
        Nodes[index] = new SearchNode { Polygon = polygon, Parent = -1, HeapIndex = -1 };
        var b = Hash(polygon) & _mask;
        while (_buckets[b] != 0) b = (b + 1) & _mask;
        _buckets[b] = index + 1;
        _bucketOf[index] = b;
        return index;
    }

    public void Push(int node)
    {
        var i = _heapCount++;
        _heap[i] = node;
        Nodes[node].HeapIndex = i;
        Up(i);
    }

    /// <summary>Restores heap order after the node's total went down.</summary>
    public void Decreased(int node) => Up(Nodes[node].HeapIndex);

    public int Pop()
    {
        var top = _heap[0];
        Nodes[top].HeapIndex = -1;
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            Nodes[last].HeapIndex = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        var node = _heap[i];
        var total = Nodes[node].Total;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var p = _heap[parent];
            if (Nodes[p].Total <= total) break;
            _heap[i] = p;
            Nodes[p].HeapIndex = i;
            i = parent;
        }
        _heap[i] = node;
        Nodes[node].HeapIndex = i;
    }

    private void Down(int i)
    {
        var node = _heap[i];
        var total = Nodes[node].Total;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && Nodes[_heap[child + 1]].Total < Nodes[_heap[child]].Total) child++;
            var c = _heap[child];
            if (Nodes[c].Total >= total) break;
            _heap[i] = c;
            Nodes[c].HeapIndex = i;
            i = child;
        }
        _heap[i] = node;
        Nodes[node].HeapIndex = i;
    }
}
