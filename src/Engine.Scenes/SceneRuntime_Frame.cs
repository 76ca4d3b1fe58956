namespace Engine.Scenes;

// The per-frame entry points the hosts call.
public sealed partial class SceneRuntime
{
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _starting = [];
    private bool _inPass;

    /// <summary>
    /// The update pass: first Start of every behaviour that became live before this pass (execution order),
    /// then Update of every live, started behaviour (execution order, ties by creation order), then the
    /// delayed destroys that are due, then every destroy requested during the pass.
    /// </summary>
    public void Update()
    {
        BeginPass();
        try
        {
            RunStarts();
            foreach (var behaviour in _updates.Snapshot())
                if (behaviour._live && behaviour._started) behaviour.InvokeUpdate();
            QueueDueDestroys();
        }
        finally { EndPass(); }
    }

    /// <summary>
    /// LateUpdate of every live, started behaviour (execution order), then the destroys requested during the pass.
    /// Types marked <see cref="ParallelLateUpdateAttribute"/> run together on the job workers when the pass reaches
    /// their order, before the main-thread behaviours of that order.
    /// </summary>
    public void LateUpdate()
    {
        BeginPass();
        try
        {
            var parallel = _parallelLateUpdates.Snapshot();
            var next = 0;
            foreach (var behaviour in _lateUpdates.Snapshot())
            {
                while (next < parallel.Length && parallel[next].ExecutionOrder <= behaviour.ExecutionOrder)
                    next = RunParallelLateUpdates(next, parallel);
                if (behaviour._live && behaviour._started) behaviour.InvokeLateUpdate();
            }
            while (next < parallel.Length) next = RunParallelLateUpdates(next, parallel);
        }
        finally { EndPass(); }
    }

    private void BeginPass()
    {
        if (_inPass) throw new InvalidOperationException("SceneRuntime passes are not re-entrant");
        _inPass = true;
        BeginDispatch();
    }

    private void EndPass()
    {
        _inPass = false;
        EndDispatch();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Swap so behaviours that become live during these Starts queue for the next pass.
        (_starting, _startQueue) = (_startQueue, _starting);
        _starting.Sort(ExecutionOrderComparer.Instance);
        foreach (var behaviour in _starting)
        {
            behaviour._startQueued = false;
            // Disabled again before its pass: it is queued afresh when it next becomes live.
            if (!behaviour._live || behaviour._started) continue;
            behaviour._started = true;
            behaviour.InvokeStart();
        }
        _starting.Clear();
    }
}
