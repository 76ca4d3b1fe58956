using System.Runtime.InteropServices;

namespace Engine.Entities.Jobs;

/// <summary>A range of work items executed by one worker: <c>[begin, end)</c>.</summary>
internal interface IRangeWork
{
    void Execute(int begin, int end);
}

/// <summary>
/// Spreads <c>count</c> items over the pool in batches taken from a shared counter. Each worker runs its own
/// copy of the work struct, like a job copied to each thread. One cached instance per work type: dispatches
/// are serialised by the pool, so reuse is safe and nothing is allocated per dispatch.
/// </summary>
internal sealed class ParallelFor<TWork> : WorkItem where TWork : struct, IRangeWork
{
    [ThreadStatic] private static ParallelFor<TWork>? t_instance;

    private TWork _work;
    private int _count;
    private int _batch;
    private PaddedCounter _next;

    public static void Run(ref TWork work, int count, int batch)
    {
        if (count <= 0) return;
        if (JobsUtility.WorkerCount == 1 || count <= batch || JobsUtility.IsExecutingJob)
        {
            work.Execute(0, count);
            return;
        }
        // Thread-static: dispatches from two threads queue on the pool gate but prepare their item first.
        var item = t_instance ??= new ParallelFor<TWork>();
        item._work = work;
        item._count = count;
        item._batch = Math.Max(1, batch);
        item._next.Value = 0;
        WorkerPool.Shared.Run(item);
        item._work = default;
    }

    public override void Execute(int workerIndex)
    {
        // PERF: a copy of the work and of the bounds per worker; only the counter is shared and written.
        var local = _work;
        int count = _count, batch = _batch;
        while (true)
        {
            int begin = Interlocked.Add(ref _next.Value, batch) - batch;
            if (begin >= count) return;
            local.Execute(begin, Math.Min(begin + batch, count));
        }
    }
}

// PERF: the counter every worker increments has cache lines of its own, so taking a batch does not invalidate
// the line holding the work and the bounds that the other workers read. (Outside the generic class: generic
// types cannot have explicit layout.)
[StructLayout(LayoutKind.Explicit, Size = 256)]
internal struct PaddedCounter
{
    [FieldOffset(128)] public int Value;
}
