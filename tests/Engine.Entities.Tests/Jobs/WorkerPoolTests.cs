/*
 * Drives parallel jobs through the pool with small job structs that write what happened into
 * native arrays, then checks those arrays on the test thread. Each test installs its options with
 * JobsUtility.Use and leaves that scope when done, so a worker count holds for the dispatches made
 * inside it. Complete must return before an array is read or reused, because that is where the
 * scheduling thread waits and where a job's exception surfaces. Between them the tests cover index
 * coverage, worker limits, failures, nested scheduling and two scheduling threads.
 */
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities.Tests.Jobs;

/// <summary>The pool's contract: every index once, worker indices in range, failures rethrown, any worker count.</summary>
public class WorkerPoolTests
{
    private struct Record : IJobFor
    {
        public NativeArray<int> Visits;
        public NativeArray<int> Worker;

        public void Execute(int index)
        {
            // A plain increment, not an atomic one: the count is right as long as no index goes to
            // two workers in a pass and a pass ends before the next begins.
            Visits[index] += 1;
            Worker[index] = JobsUtility.WorkerIndex;
        }
    }

    private struct Fail : IJobFor
    {
        public int FailAt;

        public void Execute(int index)
        {
            if (index == FailAt) throw new InvalidOperationException("job failed at " + index);
        }
    }

    private struct Nested : IJobFor
    {
        public NativeArray<int> Sums;

        public void Execute(int index)
        {
            // Scheduling from inside a job runs inline on the same worker.
            int before = JobsUtility.WorkerIndex;
            // The inner pass has a single item, so its index is 0 and Offset picks the slot: for
            // index 5 it writes Sums[5] = 6.
            new Fill { Values = Sums, Offset = index }.ScheduleParallel(1, 1).Complete();
            // A throw here reaches the test through the outer Complete, so a changed worker index
            // fails the test without a shared flag.
            if (JobsUtility.WorkerIndex != before) throw new InvalidOperationException("worker index changed");
        }
    }

    private struct Fill : IJobFor
    {
        public NativeArray<int> Values;
        public int Offset;

        public void Execute(int index) => Values[Offset + index] = Offset + index + 1;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(15)]
    public void Back_to_back_dispatches_visit_every_index_once_on_workers_in_range(int workers)
    {
        // Ranges below the pool's size too: workers at or past the limit must sit the pass out.
        using (JobsUtility.Use(new JobOptions { WorkerCount = workers }))
        {
            const int count = 10_000;
            using var visits = new NativeArray<int>(count, Allocator.TempJob);
            using var worker = new NativeArray<int>(count, Allocator.TempJob);
            for (int round = 0; round < 200; round++)
            {
                // The second argument runs from 1 to 64 and starts over, so 200 rounds try very
                // fine and coarser splits of the same 10,000 items.
                new Record { Visits = visits, Worker = worker }.ScheduleParallel(count, 1 + round % 64).Complete();
                // Some rounds leave the workers idle long enough to go to sleep, so both wake paths run.
                if (round % 50 == 49) Thread.Sleep(5);
            }
            for (int i = 0; i < count; i++)
            {
                // One visit per round gives 200; a skipped index would end lower and a repeated
                // one higher.
                Assert.Equal(200, visits[i]);
                // InRange includes both ends, hence workers - 1; with one worker the index must be
                // 0. The array holds the worker of the last round, since each round overwrites it.
                Assert.InRange(worker[i], 0, workers - 1);
            }
        }
    }

    [Fact]
    public void Spreading_shares_every_pass_of_several_items_with_the_pool_however_cheap()
    {
        // Left to itself the pool keeps passes this cheap on the scheduling thread; a determinism test must not.
        var statistics = new JobStatistics();
        using var visits = new NativeArray<int>(8, Allocator.TempJob);
        using var worker = new NativeArray<int>(8, Allocator.TempJob);
        // Eight items with a second argument of 64 would fit in one batch, so a pass joined by the
        // pool shows that Spread's options took effect.
        using (JobsUtility.Use(Workers.Spread(4, statistics)))
            for (int pass = 0; pass < 200; pass++) new Record { Visits = visits, Worker = worker }.ScheduleParallel(8, 64).Complete();

        Assert.Equal(200, statistics.PassesDispatched);
        // Equal to the number dispatched: a single pass run wholly by the scheduling thread would
        // make this 199 or less.
        Assert.Equal(200, statistics.PassesJoinedByPool);
        Assert.All(visits.ToArray(), v => Assert.Equal(200, v));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(15)]
    public void A_failure_on_any_worker_is_rethrown_and_the_pool_keeps_working(int workers)
    {
        using (JobsUtility.Use(Workers.Spread(workers, new JobStatistics())))
        {
            // Fails at 0, 997, 1994, 2991 and 3988, so the throwing item lies at the very start,
            // in the middle and near the end of the range.
            for (int failAt = 0; failAt < 4000; failAt += 997)
            {
                var error = Assert.Throws<InvalidOperationException>(() => new Fail { FailAt = failAt }.ScheduleParallel(4000, 1).Complete());
                Assert.Equal("job failed at " + failAt, error.Message);
            }
            using var visits = new NativeArray<int>(4000, Allocator.TempJob);
            using var worker = new NativeArray<int>(4000, Allocator.TempJob);
            // Runs under the same options after five failed dispatches; a count of 1 everywhere
            // shows that no leftover failure or unfinished range spilled into this pass.
            new Record { Visits = visits, Worker = worker }.ScheduleParallel(4000, 7).Complete();
            for (int i = 0; i < 4000; i++) Assert.Equal(1, visits[i]);
        }
    }

    [Fact]
    public void Jobs_scheduled_inside_jobs_run_inline_and_changing_the_worker_count_between_dispatches_is_safe()
    {
        // 40 asks for more workers than most machines have processors: the pool grows between two dispatches.
        foreach (int workers in (ReadOnlySpan<int>)[3, 1, 8, 2, 15, 40, 4])
        {
            // The scope ends with each iteration, so the next count is installed after the
            // previous options are gone and no dispatch is in flight.
            using var scope = JobsUtility.Use(Workers.Spread(workers, new JobStatistics()));
            using var sums = new NativeArray<int>(64, Allocator.TempJob);
            new Nested { Sums = sums }.ScheduleParallel(64, 1).Complete();
            for (int i = 0; i < 64; i++) Assert.Equal(i + 1, sums[i]);
        }
    }

    [Fact]
    public void Dispatches_from_two_threads_at_once_both_complete_each_under_its_own_options()
    {
        using var a = new NativeArray<int>(5000, Allocator.Persistent);
        using var b = new NativeArray<int>(5000, Allocator.Persistent);
        using var wa = new NativeArray<int>(5000, Allocator.Persistent);
        using var wb = new NativeArray<int>(5000, Allocator.Persistent);
        // Options are installed inside the thread's own body, because the limit of 3 must apply to
        // dispatches from this thread while the test thread runs with 6.
        var other = new Thread(() =>
        {
            using var scope = JobsUtility.Use(new JobOptions { WorkerCount = 3 });
            for (int r = 0; r < 100; r++) new Record { Visits = b, Worker = wb }.ScheduleParallel(5000, 16).Complete();
        });
        other.Start();
        using (JobsUtility.Use(new JobOptions { WorkerCount = 6 }))
            for (int r = 0; r < 100; r++) new Record { Visits = a, Worker = wa }.ScheduleParallel(5000, 16).Complete();
        // Must come before the checks and before the arrays are disposed at the end of the method,
        // since the other thread writes to b and wb until it ends.
        other.Join();
        for (int i = 0; i < 5000; i++)
        {
            Assert.Equal(100, a[i]);
            Assert.Equal(100, b[i]);
            Assert.InRange(wa[i], 0, 5);
            // The tighter range is the telling one: an index of 3 to 5 here would mean the other
            // thread's limit of 6 had been applied to these passes.
            Assert.InRange(wb[i], 0, 2);
        }
    }
}
