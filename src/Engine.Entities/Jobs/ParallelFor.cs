using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Entities.Jobs;

/// <summary>A range of work items executed by one worker: <c>[begin, end)</c>.</summary>
internal interface IRangeWork
{
    void Execute(int begin, int end);
}

/// <summary>
/// Spreads <c>count</c> items over the pool. The items are cut into one contiguous range per worker; each worker
/// takes batches from the front of its own range, then from the others' ranges until none is left. Each worker
/// runs its own copy of the work struct, like a job copied to each thread. One cached instance per work type:
/// dispatches are serialised by the pool, so reuse is safe and nothing is allocated per dispatch.
/// </summary>
/// <remarks>
/// PERF: with one counter shared by all workers every take was an atomic on a line all of them wrote, and a
/// worker that lost its core while holding a large batch kept the caller waiting. With a range per worker a
/// take is an atomic on a line mostly its own, so batches stay small, and stealing covers the ranges of
/// workers that join late or never. At 20,000 units the step's time inside dispatches went from 12 to 7.7 ms
/// and the caller's waits for the last worker from 2.9 to 0.8 ms.
/// </remarks>
internal sealed class ParallelFor<TWork> : WorkItem where TWork : struct, IRangeWork
{
    // PERF: spreading a small pass costs more than the pass: at 1,000 units the light per-unit passes took
    // 70-140 µs each on 15 workers and 7-30 µs on the scheduling thread alone, and the step was slower on 15
    // workers than on one. Waking workers is part of it; most is the items' cache lines moving between cores
    // (an item of the scheduling thread's own share in a parallel pass cost it about ten times what it costs
    // when one thread does every item, pass after pass). So each work type learns what its items cost when the
    // scheduling thread runs a pass alone, and a pass expected to take less than InlineTicks that way runs
    // there. Passes whose parallel share suggests they might be that cheap are tried alone now and then, to
    // learn it. Which thread runs an item never changes a result, so neither does this choice.
    private static readonly long InlineTicks = Math.Max(1, Stopwatch.Frequency / 20_000); // 50 µs
    private static readonly long TryAloneBelowTicks = Math.Max(1, Stopwatch.Frequency / 1_000); // 1 ms (parallel estimate)
    private const int TryAloneEvery = 64;

    [ThreadStatic] private static ParallelFor<TWork>? t_instance;

    private TWork _work;
    private int _batch;
    private int _rangeCount;
    private readonly WorkRange[] _ranges = new WorkRange[JobsUtility.MaxWorkerCount];
    // Per item on the scheduling thread, alone and within a parallel pass; negative until measured.
    private double _aloneTicksPerItem = -1;
    private double _sharedTicksPerItem = -1;
    private int _sinceTriedAlone = TryAloneEvery - 1;
    private long _ownTicks;
    private int _ownItems;
    private long _poolItems;
    private bool _countPool;
    private int _pass;

    public static void Run(ref TWork work, int count, int batch)
    {
        if (count <= 0) return;
        if (JobsUtility.IsExecutingJob)
        {
            // Nested in a running job: inline on its worker, in its pass.
            work.Execute(0, count);
            return;
        }
        JobsUtility.NextPass();
        try
        {
            Dispatch(ref work, count, batch);
        }
        finally
        {
            // What the scheduling thread records next is no longer part of this pass.
            JobsUtility.NextPass();
        }
    }

    private static void Dispatch(ref TWork work, int count, int batch)
    {
        batch = Math.Max(1, batch);
        var options = JobsUtility.Options;
        int workers = JobsUtility.CountOf(options);
        bool spread = options.SpreadWork;
        // Spreading cuts the items so that every worker has some: a batch of at most its share.
        if (spread) batch = Math.Min(batch, (int)(((long)count + workers - 1) / workers));
        if (workers == 1 || count <= batch)
        {
            work.Execute(0, count);
            return;
        }
        // Thread-static: dispatches from two threads queue on the pool gate but prepare their item first.
        var item = t_instance ??= new ParallelFor<TWork>();
        if (!spread && item.RunsAlone(count))
        {
            long start = Stopwatch.GetTimestamp();
            work.Execute(0, count);
            item._aloneTicksPerItem = (Stopwatch.GetTimestamp() - start) / (double)count;
            return;
        }
        item._work = work;
        item._batch = batch;
        item._pass = JobsUtility.CurrentPass;
        // Every range holds at least one batch.
        int ranges = (int)Math.Min(workers, ((long)count + batch - 1) / batch);
        item._rangeCount = ranges;
        for (int r = 0; r < ranges; r++)
        {
            ref var range = ref item._ranges[r];
            range.Next = (int)((long)count * r / ranges);
            range.End = (int)((long)count * (r + 1) / ranges);
        }
        item._ownTicks = 0;
        item._ownItems = 0;
        item._poolItems = 0;
        // PERF: the pool workers' count is one more line they all write to; only kept when someone reads it.
        item._countPool = options.Statistics is not null;
        WorkerPool.Shared.Run(item, workers, spread);
        item._work = default;
        if (item._ownItems > 0) item._sharedTicksPerItem = item._ownTicks / (double)item._ownItems;
        options.Statistics?.Count(Volatile.Read(ref item._poolItems));
    }

    private bool RunsAlone(int count)
    {
        if (_aloneTicksPerItem >= 0 && _aloneTicksPerItem * count < InlineTicks) return true;
        if (++_sinceTriedAlone < TryAloneEvery || _sharedTicksPerItem < 0 || _sharedTicksPerItem * count >= TryAloneBelowTicks) return false;
        _sinceTriedAlone = 0;
        return true;
    }

    public override void Execute(int workerIndex)
    {
        // PERF: a copy of the work per worker; only the range heads are written.
        var local = _work;
        if (workerIndex != 0) JobsUtility.CurrentPass = _pass;
        int batch = _batch, ranges = _rangeCount, done = 0;
        long start = workerIndex == 0 ? Stopwatch.GetTimestamp() : 0;
        var all = _ranges;
        int own = workerIndex % ranges;
        // Workers that joined a spreading pass own every other range (and take each other's), so they finish
        // them even when the scheduling thread is done first.
        int visit = workerIndex == 0 && CallerKeepsOwnShare ? 1 : ranges;
        for (int k = 0; k < visit; k++)
        {
            int r = own + k;
            if (r >= ranges) r -= ranges;
            ref var range = ref all[r];
            int end = range.End;
            // Heads only grow, so a range found empty stays empty.
            while (Volatile.Read(ref range.Next) < end)
            {
                int begin = Interlocked.Add(ref range.Next, batch) - batch;
                if (begin >= end) break;
                int stop = Math.Min(begin + batch, end);
                local.Execute(begin, stop);
                done += stop - begin;
            }
        }
        if (workerIndex != 0)
        {
            if (done > 0 && _countPool) Interlocked.Add(ref _poolItems, done);
            return;
        }
        _ownTicks = Stopwatch.GetTimestamp() - start;
        _ownItems = done;
    }
}

/// <summary>How many chunks a worker takes at a time in a parallel pass over a query.</summary>
internal static class ChunkBatch
{
    // Takes from a worker's own range are cheap (see ParallelFor), so a batch is small: a worker that loses its
    // core in the middle of one holds up little.
    private const int TakesPerWorker = 32;

    public static int For(int chunkCount) => Math.Max(1, chunkCount / (JobsUtility.WorkerCount * TakesPerWorker));
}

// PERF: the head of each worker's range has cache lines of its own, so one worker's takes do not invalidate
// the line another worker takes from. The end is written with it by the scheduling thread before the dispatch.
// (Outside the generic class: generic types cannot have explicit layout.)
[StructLayout(LayoutKind.Explicit, Size = 128)]
internal struct WorkRange
{
    [FieldOffset(64)] public int Next;
    [FieldOffset(68)] public int End;
}
