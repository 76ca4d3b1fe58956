using Engine.Entities.Jobs;

namespace Engine.Entities.Collections;

/// <summary>
/// One instance of <typeparamref name="T"/> per worker, picked by <see cref="JobsUtility.WorkerIndex"/>: scratch
/// lists, query objects, counters. Each worker touches only its own slot, so no locks; slots are created on first
/// use and reused every step afterwards (no allocation per step).
/// </summary>
public sealed class WorkerLocal<T> : IDisposable where T : class
{
    private readonly T?[] _slots = new T?[JobsUtility.MaxWorkerCount];
    private readonly Func<T> _create;

    public WorkerLocal(Func<T> create) => _create = create;

    /// <summary>The current worker's instance.</summary>
    public T Current => _slots[JobsUtility.WorkerIndex] ??= _create();

    /// <summary>The instance of worker <paramref name="workerIndex"/>, or null when that worker never asked for one.</summary>
    public T? Get(int workerIndex) => _slots[workerIndex];

    public void Dispose()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] is IDisposable disposable) disposable.Dispose();
            _slots[i] = null;
        }
    }
}
