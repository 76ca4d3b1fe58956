using System.Runtime.ExceptionServices;

namespace Engine.Entities.Jobs;

/// <summary>Work spread over the pool: each worker calls <see cref="Execute"/> once per dispatch.</summary>
internal abstract class WorkItem
{
    public abstract void Execute(int workerIndex);
}

/// <summary>
/// Dedicated worker threads (not the thread pool, so indices are stable and nothing else competes for them).
/// One dispatch at a time: the caller takes the gate, wakes every worker, works as index 0, and waits until all
/// workers finished. Dispatches from different threads queue on the gate, which keeps index 0 unique.
/// </summary>
internal sealed class WorkerPool
{
    public static readonly WorkerPool Shared = new(Math.Clamp(Environment.ProcessorCount, 1, JobsUtility.MaxWorkerCount));

    private readonly Lock _gate = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly ManualResetEventSlim _done = new(false);
    private Thread[] _threads = [];
    private volatile WorkItem? _current;
    private volatile bool _stopping;
    private int _generation;
    private int _pending;
    private Exception? _error;

    private WorkerPool(int count) => Start(count);

    public int WorkerCount { get; private set; }

    public void Resize(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, JobsUtility.MaxWorkerCount);
        lock (_gate)
        {
            if (count == WorkerCount) return;
            Stop();
            Start(count);
        }
    }

    /// <summary>Runs <paramref name="item"/> on every worker and returns when all are done; rethrows the first failure.</summary>
    public void Run(WorkItem item)
    {
        if (JobsUtility.IsExecutingJob)
        {
            item.Execute(JobsUtility.WorkerIndex);
            return;
        }
        lock (_gate)
        {
            if (WorkerCount == 1)
            {
                ExecuteGuarded(item, 0);
            }
            else
            {
                _current = item;
                _pending = WorkerCount - 1;
                _done.Reset();
                Interlocked.Increment(ref _generation);
                _wake.Set();
                ExecuteGuarded(item, 0);
                _done.Wait();
                _wake.Reset();
                _current = null;
            }
            var error = _error;
            _error = null;
            if (error is not null) ExceptionDispatchInfo.Capture(error).Throw();
        }
    }

    private void ExecuteGuarded(WorkItem item, int workerIndex)
    {
        JobsUtility.IsExecutingJob = true;
        try
        {
            item.Execute(workerIndex);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _error, e, null);
        }
        finally
        {
            JobsUtility.IsExecutingJob = false;
        }
    }

    private void Start(int count)
    {
        WorkerCount = count;
        _stopping = false;
        _threads = new Thread[count - 1];
        // Read before the threads start, so a dispatch that races their start-up is never missed.
        int generation = Volatile.Read(ref _generation);
        for (int i = 0; i < _threads.Length; i++)
        {
            int index = i + 1;
            _threads[i] = new Thread(() => WorkerLoop(index, generation)) { IsBackground = true, Name = $"entities worker {index}" };
            _threads[i].Start();
        }
    }

    private void Stop()
    {
        _stopping = true;
        Interlocked.Increment(ref _generation);
        _wake.Set();
        foreach (var thread in _threads) thread.Join();
        _wake.Reset();
        _threads = [];
    }

    private void WorkerLoop(int index, int seen)
    {
        JobsUtility.WorkerIndex = index;
        while (true)
        {
            // PERF: spin briefly before blocking; systems schedule jobs back to back and a wake-up costs microseconds.
            int spins = 0;
            while (Volatile.Read(ref _generation) == seen)
            {
                if (++spins < 2000) Thread.SpinWait(20);
                else _wake.Wait();
            }
            seen = Volatile.Read(ref _generation);
            if (_stopping) return;
            var item = _current;
            if (item is not null) ExecuteGuarded(item, index);
            if (Interlocked.Decrement(ref _pending) == 0) _done.Set();
        }
    }
}
