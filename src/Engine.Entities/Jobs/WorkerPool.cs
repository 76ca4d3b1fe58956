using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Engine.Entities.Jobs;

/// <summary>
/// Work spread over the pool. The scheduling thread calls <see cref="Execute"/> as index 0; each pool worker that
/// wakes while the dispatch is still open calls it once too. Workers that wake late do not take part, so an
/// implementation must share its work dynamically (see <see cref="ParallelFor{TWork}"/>) and finish it all
/// even when it runs on the scheduling thread alone.
/// </summary>
internal abstract class WorkItem
{
    /// <summary>
    /// Set by the pool for a spreading dispatch that every worker joined: the scheduling thread keeps to its own
    /// share and leaves the rest to the workers inside, so a pass that is over in microseconds is still shared.
    /// </summary>
    public bool CallerKeepsOwnShare;

    public abstract void Execute(int workerIndex);
}

/// <summary>
/// Dedicated worker threads (not the thread pool, so indices are stable and nothing else competes for them).
/// One dispatch at a time: the caller takes the gate, opens the dispatch, wakes sleeping workers, works as
/// index 0, closes the dispatch and waits only for the workers that joined it. Dispatches from different
/// threads queue on the gate, which keeps index 0 unique. A dispatch names how many workers it may use; the
/// pool grows to that many threads the first time it is asked, and workers at or past the limit sit it out.
/// </summary>
/// <remarks>
/// PERF: the dispatch used to wait for every worker to check in. On a shared machine some worker is always
/// descheduled (a spinning thread that loses its core waits for the next scheduler tick, 4 ms here), so every
/// dispatch cost a tick or more and 15 workers ran no faster than one. Now nobody waits for a worker that has
/// not joined: the caller does whatever the others do not take. Workers spin only briefly (spinning threads
/// steal the cores the working ones need), then look while yielding, then block; waking goes down a binary
/// tree over the worker indices, so the caller pays for at most one wake-up (see <see cref="LeadSpinTicks"/>).
/// </remarks>
internal sealed class WorkerPool
{
    public static readonly WorkerPool Shared = new(JobsUtility.ProcessorWorkerCount);

    // State word: bits 0..15 count the workers inside the dispatch, bit 16 says it is open, the rest number it.
    private const long ActiveMask = 0xFFFF;
    private const long OpenBit = 1L << 16;
    private const int GenerationShift = 17;

    // PERF: how long an idle worker keeps polling before it blocks. Systems schedule jobs back to back, so a
    // short window catches the next dispatch without a wake-up; longer spinning only steals cores.
    private static readonly long SpinTicks = Math.Max(1, Stopwatch.Frequency / 20_000); // 50 µs

    // PERF: waking a sleeping worker costs the waker 30-60 µs here (the futex wake itself, measured alone at 20 µs),
    // and the scheduling thread paid it about 25 times a step at 20,000 units (1.3-1.8 ms a step). The first
    // worker of the wake tree, the only one the scheduling thread wakes, polls for a millisecond instead, which
    // spans the main-thread work between most jobs of a step: the thread now wakes it about twice a step. One
    // polling thread costs one core while the game steps, and the others still block after 50 µs.
    private static readonly long LeadSpinTicks = Math.Max(1, Stopwatch.Frequency / 1_000); // 1 ms

    // PERF: after their spin the other workers keep looking for a while, giving up their core on every look. A
    // worker that has gone to sleep joins a dispatch a futex wake-up or more late (the wake tree is four deep
    // for 15 workers), so the light per-unit passes of a step ran on a few workers; one that yields is back in
    // time when a core is free and holds none when others need it. Spinning that long instead made the
    // 20,000-unit step 25 ms instead of 12-16 on a loaded machine (workers holding work lost their cores);
    // yielding cut that step by 1.5-3 ms against blocking right after the spin.
    private static readonly long YieldTicks = Math.Max(1, Stopwatch.Frequency / 1_000); // 1 ms

    // A spreading dispatch waits this long at most for its workers to join before the caller starts alone (so a
    // worker that never comes cannot hang it).
    private static readonly long JoinWaitTicks = Stopwatch.Frequency; // 1 s

    private readonly Lock _gate = new();
    private SharedState _shared;
    private Worker[] _workers = [];
    private Thread[] _threads = [];
    private WorkItem? _current;
    private Exception? _error;
    // What the open dispatch hands its workers: its worker limit, the caller's job options and allocation owner.
    private int _limit;
    // Workers that have entered the open dispatch so far (some may have left again); counted only when spreading.
    // PERF: a count every joining worker bumps is a cache line they all fight over, so plain dispatches skip it.
    private int _joined;
    private bool _spread;
    private JobOptions? _options;
    private nint _owner;
    // Bytes allocated by the threads of pools stopped to grow.
    private long _retiredBytes;

    private WorkerPool(int count) => Start(count);

    /// <summary>Threads of the pool, the scheduling thread's place (index 0) included.</summary>
    public int WorkerCount { get; private set; }

    /// <summary>Bytes allocated by pool threads while they ran dispatches (see <see cref="JobsUtility.PoolAllocatedBytes"/>).</summary>
    public long AllocatedBytes
    {
        get
        {
            lock (_gate)
            {
                long bytes = _retiredBytes;
                for (int index = 1; index < _workers.Length; index++) bytes += Volatile.Read(ref _workers[index].AllocatedBytes);
                return bytes;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="item"/> on the calling thread and every worker below <paramref name="workers"/> that joins
    /// in time; with <paramref name="spread"/> the caller waits for them all to join first. Rethrows the first failure.
    /// </summary>
    public void Run(WorkItem item, int workers, bool spread)
    {
        if (JobsUtility.IsExecutingJob)
        {
            item.Execute(JobsUtility.WorkerIndex);
            return;
        }
        lock (_gate)
        {
            if (workers > WorkerCount)
            {
                // Rare: the first options asking for more workers than the processors give.
                Stop();
                Start(workers);
            }
            if (workers <= 1)
            {
                ExecuteGuarded(item, 0);
            }
            else
            {
                _current = item;
                _limit = workers;
                _options = JobsUtility.Options;
                _owner = Collections.NativeAlloc.CurrentOwner;
                _joined = 0;
                _spread = spread;
                // Open the next dispatch (nobody is inside: the previous one was closed and drained).
                long generation = (Volatile.Read(ref _shared.State) >> GenerationShift) + 1;
                Interlocked.Exchange(ref _shared.State, (generation << GenerationShift) | OpenBit);
                WakeChildren(0);
                item.CallerKeepsOwnShare = spread && AwaitJoins(workers - 1);
                ExecuteGuarded(item, 0);
                // Close it: from now on no worker joins, so only the ones inside need waiting for.
                long state = Interlocked.Add(ref _shared.State, -OpenBit);
                if ((state & ActiveMask) != 0)
                {
                    var spin = new SpinWait();
                    while ((Volatile.Read(ref _shared.State) & ActiveMask) != 0) spin.SpinOnce(sleep1Threshold: -1);
                }
                _current = null;
                _options = null;
            }
            var error = _error;
            _error = null;
            if (error is not null) ExceptionDispatchInfo.Capture(error).Throw();
        }
    }

    /// <summary>Waits until <paramref name="count"/> workers have entered the open dispatch (true), or <see cref="JoinWaitTicks"/> passed (false).</summary>
    private bool AwaitJoins(int count)
    {
        long start = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (Volatile.Read(ref _joined) < count)
        {
            if (Stopwatch.GetTimestamp() - start >= JoinWaitTicks) return false;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        return true;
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

    /// <summary>
    /// Wakes the children of <paramref name="index"/> in the wake tree if they sleep: 1 alone under 0 (the
    /// scheduling thread pays for one wake-up at most), 2i and 2i+1 under any other i.
    /// </summary>
    private void WakeChildren(int index)
    {
        var workers = _workers;
        int first = index == 0 ? 1 : 2 * index, last = index == 0 ? 1 : 2 * index + 1;
        // Every ancestor of a worker has a lower index, so the workers below the limit all get woken.
        int limit = Math.Min(Volatile.Read(ref _limit), workers.Length);
        for (int child = first; child <= last && child < limit; child++)
        {
            ref var worker = ref workers[child];
            if (Interlocked.Exchange(ref worker.Sleeping, 0) == 1) worker.Wake.Set();
        }
    }

    private void Start(int count)
    {
        WorkerCount = count;
        _shared.Stopping = false;
        _workers = new Worker[count];
        _threads = new Thread[count - 1];
        // Read before the threads start, so a dispatch that races their start-up is never missed.
        long generation = Volatile.Read(ref _shared.State) >> GenerationShift;
        for (int index = 1; index < count; index++)
        {
            _workers[index].Wake = new ManualResetEventSlim(false, spinCount: 1);
            int captured = index;
            _threads[index - 1] = new Thread(() => WorkerLoop(captured, generation)) { IsBackground = true, Name = $"entities worker {captured}" };
        }
        foreach (var thread in _threads) thread.Start();
    }

    private void Stop()
    {
        _shared.Stopping = true;
        Interlocked.Add(ref _shared.State, 1L << GenerationShift);
        for (int index = 1; index < _workers.Length; index++) _workers[index].Wake.Set();
        foreach (var thread in _threads) thread.Join();
        for (int index = 1; index < _workers.Length; index++)
        {
            _workers[index].Wake.Dispose();
            _retiredBytes += _workers[index].AllocatedBytes;
        }
        _threads = [];
        _workers = [];
    }

    private void WorkerLoop(int index, long seen)
    {
        JobsUtility.WorkerIndex = index;
        ref var self = ref _workers[index];
        while (true)
        {
            long state = Volatile.Read(ref _shared.State);
            if (state >> GenerationShift == seen)
            {
                state = Idle(ref self, seen, index);
                if (state >> GenerationShift == seen) continue;
            }
            seen = state >> GenerationShift;
            if (_shared.Stopping) return;
            // Read after the state: the caller writes the limit before it opens the dispatch.
            if (index >= Volatile.Read(ref _limit)) continue;
            WakeChildren(index);
            if (TryJoin(state))
            {
                if (_spread) Interlocked.Increment(ref _joined);
                var item = _current;
                if (item is not null)
                {
                    JobsUtility.SetOptions(_options);
                    Collections.NativeAlloc.CurrentOwner = _owner;
                    ExecuteGuarded(item, index);
                    JobsUtility.SetOptions(null);
                    Collections.NativeAlloc.CurrentOwner = 0;
                    // Before leaving the dispatch, so the caller sees it once the dispatch is drained.
                    Volatile.Write(ref self.AllocatedBytes, GC.GetAllocatedBytesForCurrentThread());
                }
                Interlocked.Decrement(ref _shared.State);
            }
        }
    }

    /// <summary>Enters the dispatch <paramref name="state"/> names, if it is still open.</summary>
    private bool TryJoin(long state)
    {
        long generation = state >> GenerationShift;
        while ((state & OpenBit) != 0 && state >> GenerationShift == generation)
        {
            long previous = Interlocked.CompareExchange(ref _shared.State, state + 1, state);
            if (previous == state) return true;
            state = previous;
        }
        return false;
    }

    /// <summary>
    /// Polls for a new dispatch (worker 1 for longer, see <see cref="LeadSpinTicks"/>), then keeps looking while
    /// yielding its core up to <see cref="YieldTicks"/>, then blocks until woken; returns the state last seen.
    /// </summary>
    private long Idle(ref Worker self, long seen, int index)
    {
        long start = Stopwatch.GetTimestamp();
        long spinTicks = index == 1 ? LeadSpinTicks : SpinTicks;
        long state;
        int polls = 0;
        bool yielding = false;
        while ((state = Volatile.Read(ref _shared.State)) >> GenerationShift == seen)
        {
            if (yielding || (++polls & 63) == 0)
            {
                long waited = Stopwatch.GetTimestamp() - start;
                if (waited > YieldTicks)
                {
                    // Announce the sleep, then look again: a dispatch opened in between either is seen here or
                    // finds the flag set and wakes us (both sides use full fences).
                    Interlocked.Exchange(ref self.Sleeping, 1);
                    state = Volatile.Read(ref _shared.State);
                    if (state >> GenerationShift == seen) self.Wake.Wait();
                    if (Interlocked.Exchange(ref self.Sleeping, 0) == 0) self.Wake.Wait(); // a waker claimed us: absorb its Set
                    self.Wake.Reset();
                    return Volatile.Read(ref _shared.State);
                }
                yielding = waited > spinTicks;
            }
            if (yielding) Thread.Yield();
            else Thread.SpinWait(8);
        }
        return state;
    }

    // PERF: the state word every worker polls and every join updates sits on its own cache lines, away from
    // fields written at other times.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct SharedState
    {
        [FieldOffset(128)] public long State;
        [FieldOffset(136)] public bool Stopping;
    }

    // PERF: one cache line pair per worker, so announcing a sleep does not invalidate a neighbour's flag.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Worker
    {
        [FieldOffset(0)] public ManualResetEventSlim Wake;
        [FieldOffset(8)] public int Sleeping;
        // The worker's own thread's allocation count, as it stood when it last left a dispatch. PERF: on the second
        // line, so writing it after every dispatch does not take the line its parent wakes it through.
        [FieldOffset(64)] public long AllocatedBytes;
    }
}
