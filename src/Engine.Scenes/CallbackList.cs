namespace Engine.Scenes;

/// <summary>Orders behaviours by execution order, then creation order (instance id), which is unique.</summary>
internal sealed class ExecutionOrderComparer : IComparer<Behaviour>
{
    public static readonly ExecutionOrderComparer Instance = new();

    public int Compare(Behaviour? x, Behaviour? y)
    {
        var byOrder = x!.ExecutionOrder.CompareTo(y!.ExecutionOrder);
        return byOrder != 0 ? byOrder : x.InstanceId.CompareTo(y.InstanceId);
    }
}

/// <summary>
/// The behaviours that receive one per-frame callback, kept sorted by execution order. Membership may change
/// at any time, also while a pass walks the list: the pass walks a snapshot taken when it began, so additions
/// wait for the next pass and the caller re-checks each entry before calling it.
/// </summary>
internal sealed class CallbackList
{
    // PERF: sorted insert/remove by binary search instead of a re-sort; the snapshot array is only rewritten
    // when membership changed, and reused, so a steady-state frame allocates nothing.
    private readonly List<Behaviour> _items = [];
    private Behaviour[] _snapshot = [];
    private int _snapshotCount;
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Behaviour behaviour)
    {
        var index = _items.BinarySearch(behaviour, ExecutionOrderComparer.Instance);
        if (index >= 0) return;
        _items.Insert(~index, behaviour);
        _dirty = true;
    }

    public void Remove(Behaviour behaviour)
    {
        var index = _items.BinarySearch(behaviour, ExecutionOrderComparer.Instance);
        if (index < 0) return;
        _items.RemoveAt(index);
        _dirty = true;
    }

    /// <summary>The array behind the last <see cref="Snapshot"/>, for jobs that cannot hold a span.</summary>
    public Behaviour[] SnapshotArray => _snapshot;

    public ReadOnlySpan<Behaviour> Snapshot()
    {
        if (_dirty)
        {
            if (_snapshot.Length < _items.Count) _snapshot = new Behaviour[Math.Max(_items.Count, _snapshot.Length * 2)];
            _items.CopyTo(_snapshot);
            // Drop references past the new end so removed behaviours can be collected.
            if (_snapshotCount > _items.Count) Array.Clear(_snapshot, _items.Count, _snapshotCount - _items.Count);
            _snapshotCount = _items.Count;
            _dirty = false;
        }
        return _snapshot.AsSpan(0, _snapshotCount);
    }
}
