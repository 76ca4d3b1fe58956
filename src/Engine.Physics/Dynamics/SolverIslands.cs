using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// Groups manifolds into islands: sets that share no body an impulse can push. Islands are numbered by their first
/// manifold and keep their manifolds in ascending order, so the grouping depends only on the manifolds.
/// </summary>
internal sealed class SolverIslands
{
    private int[] _parent = [], _islandOfRoot = [], _islandOf = [];
    private bool[] _integrated = [];

    /// <summary>Per moving body: some manifold pushes it (so its island integrates it).</summary>
    public bool[] Pushed = [];

    /// <summary>Manifold indices grouped by island; island k is <c>Order[Starts[k]..Starts[k + 1])</c>.</summary>
    public int[] Order = [], Starts = [];
    public int Count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(ReadOnlySpan<Manifold> manifolds, int bodies)
    {
        if (_parent.Length < bodies + 1)
        {
            // Geometric growth: exact sizes reallocated all four at every new high of moving bodies.
            var size = Math.Max(bodies + 1, _parent.Length * 3 / 2);
            _parent = new int[size];
            _islandOfRoot = new int[size];
            Pushed = new bool[size];
            _integrated = new bool[size];
        }
        if (Starts.Length < manifolds.Length + 1)
        {
            _islandOf = new int[Math.Max(manifolds.Length, _islandOf.Length * 2)];
            Order = new int[_islandOf.Length];
            Starts = new int[_islandOf.Length + 1];
        }
        for (var i = 0; i <= bodies; i++)
        {
            _parent[i] = i;
            _islandOfRoot[i] = -1;
            Pushed[i] = _integrated[i] = false;
        }
        foreach (ref readonly var m in manifolds)
        {
            if (m.PushesA && m.PushesB) Union(m.BodyA, m.BodyB);
            Pushed[m.BodyA] |= m.PushesA;
            Pushed[m.BodyB] |= m.PushesB;
        }

        // A manifold joins the island of a body it pushes; one that pushes nothing stands alone.
        Count = 0;
        for (var i = 0; i < manifolds.Length; i++)
        {
            ref readonly var m = ref manifolds[i];
            var body = m.PushesA ? m.BodyA : m.PushesB ? m.BodyB : -1;
            int island;
            if (body < 0) island = Count++;
            else
            {
                var root = Find(body);
                island = _islandOfRoot[root];
                if (island < 0) island = _islandOfRoot[root] = Count++;
            }
            _islandOf[i] = island;
        }
        // Counting sort by island, stable in manifold order.
        Array.Clear(Starts, 0, Count + 1);
        for (var i = 0; i < manifolds.Length; i++) Starts[_islandOf[i] + 1]++;
        for (var k = 0; k < Count; k++) Starts[k + 1] += Starts[k];
        for (var i = 0; i < manifolds.Length; i++) Order[Starts[_islandOf[i]]++] = i;
        for (var k = Count; k > 0; k--) Starts[k] = Starts[k - 1];
        Starts[0] = 0;
    }

    /// <summary>True the first time for a pushed body; called only by the worker solving its island.</summary>
    public bool TakeToIntegrate(int body)
    {
        if (_integrated[body]) return false;
        _integrated[body] = true;
        return true;
    }

    private int Find(int i)
    {
        while (_parent[i] != i)
        {
            _parent[i] = _parent[_parent[i]];
            i = _parent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a == b) return;
        if (a < b) _parent[b] = a;
        else _parent[a] = b;
    }
}
