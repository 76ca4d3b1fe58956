using Engine.Entities.Jobs;

namespace Engine.Scenes;

// The late updates that run on the job workers (see ParallelLateUpdateAttribute).
public sealed partial class SceneRuntime
{
    /// <summary>Behaviours per batch a worker takes: a late update that mirrors an object is about a microsecond.</summary>
    private const int LateUpdatesPerBatch = 32;

    /// <summary>Runs the late updates of one execution order from <paramref name="first"/> on; returns where the next order starts.</summary>
    private int RunParallelLateUpdates(int first, ReadOnlySpan<Behaviour> parallel)
    {
        var order = parallel[first].ExecutionOrder;
        var end = first + 1;
        while (end < parallel.Length && parallel[end].ExecutionOrder == order) end++;
        new LateUpdateJob { Items = _parallelLateUpdates.SnapshotArray, First = first }
            .ScheduleParallel(end - first, LateUpdatesPerBatch).Complete();
        return end;
    }

    private struct LateUpdateJob : IJobFor
    {
        public Behaviour[] Items;
        public int First;

        public readonly void Execute(int index)
        {
            var behaviour = Items[First + index];
            // A main-thread late update earlier in the pass may have disabled it.
            if (behaviour._live && behaviour._started) behaviour.InvokeLateUpdate();
        }
    }
}
