using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// Groups manifolds into islands: sets that share no body an impulse can push. Islands are numbered by their first
/// manifold and keep their manifolds in ascending order, so the grouping depends only on the manifolds.
/// </summary>
internal sealed class SolverIslands
{
    /// <summary>A body's union-find entry; one whose stamp is not this build's is a root of its own with no island yet.</summary>
    private struct Node
    {
        public int Stamp, Parent, Island;
    }

    // PERF: the stamps spare a clearing pass over every body, and the entries are only touched by the thread that
    // groups, so they stay in its cache instead of coming from the cores that would have cleared them.
    private Node[] _nodes = [];
    private int _stamp;
    private int[] _islandOf = [], _bodyOf = [], _linkOf = [];
    private bool[] _integrated = [];
    /// <summary>Island k's pushed bodies from <c>2 × Starts[k]</c> on (a manifold adds at most two), once <see cref="BodiesOf"/> has found them.</summary>
    private int[] _bodyList = [];
    private int[] _bodyCounts = [];

    /// <summary>Per moving body: some manifold pushes it (so its island integrates it).</summary>
    public bool[] Pushed = [];

    /// <summary>Manifold indices grouped by island; island k is <c>Order[Starts[k]..Starts[k + 1])</c>.</summary>
    public int[] Order = [], Starts = [];
    public int Count;

    /// <summary>Room for <paramref name="bodies"/> moving bodies and the static slot after them; before <see cref="ResetBodies"/>.</summary>
    public void EnsureBodies(int bodies)
    {
        if (_nodes.Length < bodies + 1)
        {
            // Geometric growth: exact sizes reallocated all three at every new high of moving bodies.
            var size = Math.Max(bodies + 1, _nodes.Length * 3 / 2);
            var nodes = new Node[size];
            _nodes.CopyTo(nodes, 0);   // keeps the stamps' meaning
            _nodes = nodes;
            Pushed = new bool[size];
            _integrated = new bool[size];
        }
        ResetBodies(bodies, bodies + 1);
    }

    /// <summary>
    /// Clears what <see cref="Build"/> keeps of bodies <paramref name="begin"/> to <paramref name="end"/>; every
    /// body and the static slot must be cleared before it runs.
    /// </summary>
    // PERF: done by the workers with each chunk's motion, not in the single-threaded build.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ResetBodies(int begin, int end)
    {
        Pushed.AsSpan(begin, end - begin).Clear();
        _integrated.AsSpan(begin, end - begin).Clear();
    }

    /// <summary>
    /// Room for <paramref name="manifolds"/> manifolds (and once it has to grow, for <paramref name="floor"/>),
    /// before they are noted (<see cref="Note"/>); those noted already are kept.
    /// </summary>
    public void EnsureManifolds(int manifolds, int floor = 0)
    {
        if (Starts.Length > manifolds) return;
        var size = Math.Max(floor, StepBuffer.Room(manifolds, _bodyOf.Length));
        Array.Resize(ref _bodyOf, size);
        Array.Resize(ref _linkOf, size);
        _islandOf = new int[size];
        Order = new int[size];
        Starts = new int[size + 1];
        _bodyList = new int[2 * size];
        _bodyCounts = new int[size];
    }

    /// <summary>
    /// Notes what the grouping needs of manifold <paramref name="i"/>: the body it joins the island of and the
    /// second body it links into it. Manifolds may be noted on any threads.
    /// </summary>
    // PERF: noted as the join copies each manifold, so the single-threaded grouping reads two ints a manifold
    // instead of manifolds another core just wrote (0.2 ms for 7,600 manifolds in the battle, mostly misses).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Note(int i, in Manifold m)
    {
        _bodyOf[i] = m.PushesA ? m.BodyA : m.PushesB ? m.BodyB : -1;
        _linkOf[i] = m.PushesA && m.PushesB ? m.BodyB : -1;
        // Only ever set to true, so workers noting manifolds of the same body agree.
        if (m.PushesA) Pushed[m.BodyA] = true;
        if (m.PushesB) Pushed[m.BodyB] = true;
    }

    /// <summary>
    /// Groups the <paramref name="manifolds"/> noted manifolds into islands; every body must have been cleared
    /// (<see cref="EnsureBodies"/>, <see cref="ResetBodies"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(int manifolds)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
        var bodyOf = _bodyOf.AsSpan(0, manifolds);
        var linkOf = _linkOf.AsSpan(0, manifolds);
        for (var i = 0; i < linkOf.Length; i++)
            if (linkOf[i] >= 0) Union(bodyOf[i], linkOf[i]);

        // A manifold joins the island of a body it pushes; one that pushes nothing stands alone. Islands are
        // counted as they are met, for the sort below.
        Count = 0;
        var starts = Starts;
        for (var i = 0; i < bodyOf.Length; i++)
        {
            var body = bodyOf[i];
            int island;
            if (body < 0) island = NewIsland();
            else
            {
                ref var root = ref Entry(Find(body));
                island = root.Island;
                if (island < 0) island = root.Island = NewIsland();
            }
            _islandOf[i] = island;
            starts[island + 1]++;
        }
        // Counting sort by island, stable in manifold order: Starts[k + 1] ends as the end of island k.
        starts[0] = 0;
        for (var k = 0; k < Count; k++) starts[k + 1] += starts[k];
        for (var i = 0; i < manifolds; i++) Order[starts[_islandOf[i]]++] = i;
        for (var k = Count; k > 0; k--) starts[k] = starts[k - 1];
        starts[0] = 0;
    }

    private int NewIsland()
    {
        Starts[Count + 1] = 0;
        return Count++;
    }

    /// <summary>
    /// The bodies island <paramref name="island"/> pushes, in the order its manifolds (<paramref name="order"/>)
    /// first meet them; called once per island, by the worker that solves it (only that island pushes them).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<int> BodiesOf(int island, ReadOnlySpan<int> order, ReadOnlySpan<Manifold> manifolds)
    {
        var start = 2 * Starts[island];
        var n = 0;
        foreach (var k in order)
        {
            ref readonly var m = ref manifolds[k];
            if (m.PushesA && TakeBody(m.BodyA)) _bodyList[start + n++] = m.BodyA;
            if (m.PushesB && TakeBody(m.BodyB)) _bodyList[start + n++] = m.BodyB;
        }
        _bodyCounts[island] = n;
        return _bodyList.AsSpan(start, n);
    }

    /// <summary>The bodies <see cref="BodiesOf"/> found for <paramref name="island"/> in this step.</summary>
    public ReadOnlySpan<int> BodiesFound(int island) => _bodyList.AsSpan(2 * Starts[island], _bodyCounts[island]);

    private bool TakeBody(int body)
    {
        if (_integrated[body]) return false;
        _integrated[body] = true;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Node Entry(int body)
    {
        ref var n = ref _nodes[body];
        if (n.Stamp != _stamp) n = new Node { Stamp = _stamp, Parent = body, Island = -1 };
        return ref n;
    }

    private int Find(int i)
    {
        while (true)
        {
            ref var n = ref Entry(i);
            if (n.Parent == i) return i;
            n.Parent = Entry(n.Parent).Parent;
            i = n.Parent;
        }
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a == b) return;
        if (a < b) Entry(b).Parent = a;
        else Entry(a).Parent = b;
    }
}
