using Engine.Entities.Jobs;

namespace Engine.Entities.Collections;

/// <summary>
/// One instance of <typeparamref name="T"/> per worker, picked by <see cref="JobsUtility.WorkerIndex"/>: scratch
/// lists, query objects, counters. Each worker touches only its own slot, so no locks; slots are created on first
/// use (or all at once by <see cref="Prepared"/>) and reused every step afterwards (no allocation per step).
/// </summary>
public sealed class WorkerLocal<T> : IDisposable where T : class
{
    private readonly T?[] _slots = new T?[JobsUtility.MaxWorkerCount];
    private readonly Func<T> _create;
    private int _prepared;

    public WorkerLocal(Func<T> create) => _create = create;

    /// <summary>The current worker's instance.</summary>
    public T Current => _slots[JobsUtility.WorkerIndex] ??= _create();

    /// <summary>
    /// Makes the instances of every worker the current job options give that have none yet, and returns this. Call on
    /// the scheduling thread before a pass: a worker that first takes part late in a long run otherwise allocates in
    /// the middle of it.
    /// </summary>
    public WorkerLocal<T> Prepared()
    {
        var workers = Math.Min(JobsUtility.WorkerCount, _slots.Length);
        if (workers <= _prepared) return this;
        for (int i = 0; i < workers; i++) _slots[i] ??= _create();
        _prepared = workers;
        return this;
    }

    /// <summary>The instance of worker <paramref name="workerIndex"/>, or null when that worker never asked for one.</summary>
    public T? Get(int workerIndex) => _slots[workerIndex];

    public void Dispose()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] is IDisposable disposable) disposable.Dispose();
            _slots[i] = null;
        }
        _prepared = 0;
    }
}
