/*
 * Tears down scene objects and single behaviours through one request queue. A request marks its
 * target and queues it; FlushDestroys drains the queue and DestroyNow does the work. Delayed
 * requests wait in their own list until the update pass hands the due ones to SceneObject.Destroy.
 * The flush raises the shared dispatch depth, so requests made by its callbacks only join the
 * queue.
 */
namespace Engine.Scenes;

// Destroy requests: deferred while a dispatch is open, carried out when the outermost one closes.
public sealed partial class SceneRuntime
{
    private readonly Queue<(SceneObject? Object, Behaviour? Component)> _destroyQueue = new();
    private readonly List<(double Due, SceneObject? Object, Behaviour? Component)> _timedDestroys = [];
    /// <summary>
    /// Scratch list reused by each object teardown; _flushing keeps a nested flush from clearing it
    /// mid-walk.
    /// </summary>
    private readonly List<SceneObject> _dying = [];
    private bool _flushing;

    internal void RequestDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj._destroyRequested) return;
        obj._destroyRequested = true;
        _destroyQueue.Enqueue((obj, null));
        if (_dispatchDepth == 0) FlushDestroys();
    }

    internal void RequestDestroy(Behaviour component)
    {
        if (component._destroyed || component._destroyRequested) return;
        component._destroyRequested = true;
        _destroyQueue.Enqueue((null, component));
        if (_dispatchDepth == 0) FlushDestroys();
    }

    /// <summary>
    /// Due times are on Clock.Time: a 2 second delay asked for at 10 falls due in the first update
    /// pass that reads 12 or more.
    /// </summary>
    internal void DestroyLater(SceneObject? obj, Behaviour? component, float delaySeconds) =>
        _timedDestroys.Add((Clock.Time + delaySeconds, obj, component));

    /// <summary>Requests the delayed destroys whose scaled due time has come; keeps the rest in order.</summary>
    private void QueueDueDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        var now = Clock.Time;
        var kept = 0;
        for (var i = 0; i < _timedDestroys.Count; i++)
        {
            var entry = _timedDestroys[i];
            if (entry.Due > now)
            {
                // Compacts in place. With now 6 and dues 5, 9, 6, the 9 moves to index 0, kept
                // ends at 1 and the last two slots are cut.
                _timedDestroys[kept++] = entry;
                continue;
            }
            if (entry.Object is not null) SceneObject.Destroy(entry.Object);
            else SceneObject.Destroy(entry.Component);
        }
        _timedDestroys.RemoveRange(kept, _timedDestroys.Count - kept);
    }

    private void FlushDestroys()
    {
        if (_flushing || _destroyQueue.Count == 0) return;
        _flushing = true;
        _dispatchDepth++;
        try
        {
            // Callbacks below may request more destroys; they join the queue and are handled in this loop.
            while (_destroyQueue.TryDequeue(out var request))
            {
                if (request.Object is not null) DestroyNow(request.Object);
                else DestroyNow(request.Component!);
            }
        }
        finally
        {
            _dispatchDepth--;
            _flushing = false;
        }
    }

    private void DestroyNow(SceneObject root)
    {
        // A child queued after its parent has already died with the parent's subtree when its own
        // turn comes.
        if (root.IsDestroyed) return;
        _dying.Clear();
        CollectSubtree(root, _dying);

        // The whole subtree is disabled before the first OnDestroy runs, so no OnDestroy meets a
        // sibling or child that is still live.
        foreach (var obj in _dying)
        {
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
                if (components[i]._live) Disable(components[i]);
        }
        foreach (var obj in _dying)
        {
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++) Finish(components[i]);
        }

        // Detached only after the callbacks, which can therefore still reach the parent.
        root.DetachFromParentOrScene();
        foreach (var obj in _dying)
        {
            // Components added by the callbacks above die with their object, without callbacks of their own.
            foreach (var component in obj.ComponentList) component._destroyed = true;
            obj.MarkDestroyed();
        }
        _dying.Clear();
    }

    private void DestroyNow(Behaviour component)
    {
        if (component._destroyed) return;
        if (component._live) Disable(component);
        Finish(component);
        component.SceneObject.ComponentList.Remove(component);
    }

    private static void Finish(Behaviour component)
    {
        if (component._destroyed) return;
        var awakened = component._awakened;
        // Set before the callback, so a behaviour that destroys itself in OnDestroy is not queued
        // again.
        component._destroyRequested = true;
        if (awakened) component.InvokeOnDestroy();
        component._destroyed = true;
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        // Marking descendants turns later destroy requests for them into no-ops.
        obj._destroyRequested = true;
        into.Add(obj);
        foreach (var child in obj.ChildList) CollectSubtree(child, into);
    }
}
