namespace Engine.Scenes;

// Moves behaviours through Awake / OnEnable / OnDisable and keeps the per-frame lists in step.
// Every entry point that can run callbacks opens a dispatch; destroy requests made while one is open wait for
// the outermost one to close, so no list we walk is changed under us by a destroy.
public sealed partial class SceneRuntime
{
    private readonly CallbackList _updates = new();
    private readonly CallbackList _lateUpdates = new();
    private readonly CallbackList _parallelLateUpdates = new();
    private readonly List<Behaviour> _batch = [];
    private int _dispatchDepth;
    private int _batchDepth;

    internal void BeginDispatch() => _dispatchDepth++;

    internal void EndDispatch()
    {
        if (--_dispatchDepth == 0) FlushDestroys();
    }

    /// <summary>
    /// Opens a creation batch: behaviours that would be awakened wait until the outermost batch closes, then
    /// are awakened sorted by execution order and creation order.
    /// </summary>
    internal void BeginBatch()
    {
        BeginDispatch();
        _batchDepth++;
    }

    internal void EndBatch()
    {
        try
        {
            if (--_batchDepth == 0 && _batch.Count > 0) AwakenBatch();
        }
        finally
        {
            EndDispatch();
        }
    }

    internal void OnComponentAdded(Behaviour behaviour)
    {
        if (!behaviour.SceneObject.ActiveInHierarchy) return;
        BeginDispatch();
        try { RequestAwake(behaviour); }
        finally { EndDispatch(); }
    }

    /// <summary>Its object just became active or inactive in its hierarchy (the object's state is already set).</summary>
    internal void OnActiveInHierarchyChanged(Behaviour behaviour)
    {
        if (behaviour._destroyed) return;
        if (behaviour.SceneObject.ActiveInHierarchy)
        {
            if (!behaviour._awakened) RequestAwake(behaviour);
            else if (behaviour.Enabled && !behaviour._live) Enable(behaviour);
        }
        else if (behaviour._live)
        {
            Disable(behaviour);
        }
    }

    internal void OnEnabledChanged(Behaviour behaviour)
    {
        BeginDispatch();
        try
        {
            if (behaviour.Enabled)
            {
                if (behaviour._awakened && !behaviour._live && behaviour.SceneObject.ActiveInHierarchy) Enable(behaviour);
            }
            else if (behaviour._live)
            {
                Disable(behaviour);
            }
        }
        finally { EndDispatch(); }
    }

    private void RequestAwake(Behaviour behaviour)
    {
        if (behaviour._awakened || behaviour._destroyed) return;
        if (_batchDepth > 0)
        {
            if (!behaviour._awakeQueued)
            {
                behaviour._awakeQueued = true;
                _batch.Add(behaviour);
            }
            return;
        }
        Awaken(behaviour);
    }

    private void AwakenBatch()
    {
        // Sorted once per batch (a scene build, an Instantiate), not per frame.
        _batch.Sort(ExecutionOrderComparer.Instance);
        // Behaviours created by these Awakes are awakened on the spot (the batch is closed), not appended.
        var batch = _batch.ToArray();
        _batch.Clear();
        foreach (var behaviour in batch)
        {
            behaviour._awakeQueued = false;
            if (behaviour.SceneObject.ActiveInHierarchy) Awaken(behaviour);
        }
    }

    private void Awaken(Behaviour behaviour)
    {
        if (behaviour._awakened || behaviour._destroyed || behaviour._destroyRequested) return;
        if (!behaviour.ClaimOnAwake())
        {
            // Never awakened, so it gets no OnDestroy either: the duplicate leaves no trace.
            RequestDestroy(behaviour);
            return;
        }
        behaviour._awakened = true;
        behaviour.InvokeAwake();
        if (behaviour.Enabled && !behaviour._live && !behaviour._destroyed && behaviour.SceneObject.ActiveInHierarchy)
            Enable(behaviour);
    }

    private void Enable(Behaviour behaviour)
    {
        behaviour._live = true;
        var type = behaviour.TypeInfo;
        if (type.Has(Callbacks.Update)) _updates.Add(behaviour);
        if (type.Has(Callbacks.LateUpdate)) (type.ParallelLateUpdate ? _parallelLateUpdates : _lateUpdates).Add(behaviour);
        if (!behaviour._started && !behaviour._startQueued && type.Has(Callbacks.NeedsStart))
        {
            behaviour._startQueued = true;
            _startQueue.Add(behaviour);
        }
        behaviour.InvokeOnEnable();
    }

    private void Disable(Behaviour behaviour)
    {
        behaviour._live = false;
        _updates.Remove(behaviour);
        if (behaviour.TypeInfo.ParallelLateUpdate) _parallelLateUpdates.Remove(behaviour);
        else _lateUpdates.Remove(behaviour);
        behaviour.InvokeOnDisable();
    }
}
