/*
 * Measures the entity framework by building a separate world for each metric and timing one
 * operation on it many times. Run calls the measuring methods in turn, and they return median
 * seconds, which it scales to nanoseconds per entity or command; only SteadyAllocation returns
 * bytes per frame. Warm-up passes come before every measurement and are left out of the result.
 * Report lines go through the context, while diagnostics go to standard error.
 */
using System.Diagnostics;
using Engine.Entities;
using Engine.Entities.Jobs;

namespace Game.Bench.Scenarios;

/// <summary>
/// The entity framework's hot paths: iteration (one worker and all), creation, command-buffer structural
/// changes from a parallel writer, the playback of a long run of set-component commands (all workers, --workers N,
/// and one), and managed allocation of a warm world's frame.
/// </summary>
public sealed class EcsScenario : IScenario
{
    public string Name => "ecs";

    public void Run(BenchContext context)
    {
        // Odd counts give a true middle sample: index 1 of 3, or index 4 of 9.
        int runs = context.Quick ? 3 : 9;
        int workers = JobsUtility.ProcessorWorkerCount;
        var (oneWorker, allWorkers) = Iterate(1_000_000, runs, workers);
        // Seconds for the whole pass become nanoseconds per entity: a median of 0.001 s over
        // 1,000,000 entities reports 1 ns.
        context.Report("iterate_ns_per_entity", oneWorker * 1e9 / 1_000_000, "ns");
        context.Report("iterate_parallel_speedup", oneWorker / allWorkers, "x");
        context.Report("create_ns_per_entity", Create(100_000, runs) * 1e9 / 100_000, "ns");
        // Each timed run issues 200,000 commands: one add and one remove for each of the 100,000
        // entities.
        context.Report("ecb_ns_per_command", CommandBuffer(100_000, runs) * 1e9 / 200_000, "ns");
        // The --workers option changes this metric only; the iteration figures above keep using
        // the processor's worker count.
        var setWorkers = context.Option("workers") ?? workers;
        context.Report("ecb_set_ns_per_command", SetPlayback(20_000, runs, setWorkers) * 1e9 / 20_000, "ns");
        context.Report("ecb_set_one_worker_ns_per_command", SetPlayback(20_000, runs, 1) * 1e9 / 20_000, "ns");
        context.Report("steady_alloc_bytes_per_frame", SteadyAllocation(100_000, context.Quick ? 100 : 300), "B");
        Console.Error.WriteLine($"ecs: {workers} workers, {runs} runs per metric, median reported");
    }

    /// <summary>
    /// Returns the median seconds of one full pass over the entities, first with one worker and
    /// then with the given number. Both use the same world, query and job, so the worker count is
    /// the only intended difference.
    /// </summary>
    private static (double One, double All) Iterate(int count, int runs, int workers)
    {
        using var world = new World("ecs iterate");
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<EcsPosition>(), ComponentType.ReadWrite<EcsVelocity>());
        for (int i = 0; i < count; i++) em.SetComponent(em.CreateEntity(archetype), new EcsVelocity { X = 1, Y = 2, Z = 3 });
        var query = em.CreateEntityQuery(ComponentType.ReadOnly<EcsVelocity>(), ComponentType.ReadWrite<EcsPosition>());
        var job = new EcsMoveJob { Delta = 1f / 60f };

        double one;
        using (JobsUtility.Use(new JobOptions { WorkerCount = 1 })) one = Median(runs, () => job.ScheduleParallel(query).Complete());
        double all;
        using (JobsUtility.Use(new JobOptions { WorkerCount = workers })) all = Median(runs, () => job.ScheduleParallel(query).Complete());
        return (one, all);
    }

    /// <summary>
    /// Median of <paramref name="runs"/> timings after a warm-up of at least 30 runs and half a second, so the
    /// measured code runs fully optimised (tiered compilation promotes hot methods only after such a period).
    /// </summary>
    private static double Median(int runs, Action body)
    {
        var warm = Stopwatch.StartNew();
        // Both conditions must be met before sampling starts: a 1 ms body repeats about 500 times
        // to fill the half second, while a 100 ms body stops after 30 runs, about 3 seconds.
        for (int i = 0; i < 30 || warm.Elapsed.TotalSeconds < 0.5; i++) body();
        var samples = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            body();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Array.Sort(samples);
        // Needs at least one run; with an even count this picks the upper of the two middle
        // samples.
        return samples[runs / 2];
    }

    /// <summary>
    /// Median seconds to create the given number of entities one call at a time. It keeps its own
    /// loop instead of using Median because the clean-up after each run must stay outside the
    /// timing.
    /// </summary>
    private static double Create(int count, int runs)
    {
        // One world; each run creates the entities and then destroys them untimed, so every run starts from the
        // same pooled chunk memory a level's world would have.
        using var world = new World("ecs create");
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<EcsPosition>(), ComponentType.ReadWrite<EcsVelocity>(), ComponentType.ReadWrite<EcsHealth>());
        // Matches every entity made here, as the archetype includes EcsHealth, so destroying by
        // this query empties the world between runs.
        var query = em.CreateEntityQuery(ComponentType.ReadOnly<EcsHealth>());
        var samples = new double[runs];
        var warm = Stopwatch.StartNew();
        for (int run = -30; run < runs; run++)
        {
            // Holds the loop in warm-up until half a second has passed: at -1 the counter is set
            // back to -2, the pass still runs, and the increment brings it to -1 for another
            // check. Negative passes are never stored, so run 0 is the first sample.
            if (run == -1 && warm.Elapsed.TotalSeconds < 0.5) run = -2;
            var start = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++) em.CreateEntity(archetype);
            if (run >= 0) samples[run] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            em.DestroyEntity(query);
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    /// <summary>
    /// Median seconds to tag and untag every entity through command buffers. The timing covers
    /// scheduling the job, recording from its workers, playback and disposal of the buffer, not
    /// playback alone.
    /// </summary>
    private static double CommandBuffer(int count, int runs)
    {
        using var world = new World("ecs ecb");
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<EcsPosition>(), ComponentType.ReadWrite<EcsHealth>());
        for (int i = 0; i < count; i++) em.CreateEntity(archetype);
        var query = em.CreateEntityQuery(ComponentType.ReadOnly<EcsHealth>());
        return Median(runs, () =>
        {
            // Adding and then removing the tag brings the entities back to their starting set of
            // components, so each call of the body does the same structural work as the one
            // before.
            foreach (bool add in (ReadOnlySpan<bool>)[true, false])
            {
                var buffer = new EntityCommandBuffer(Engine.Entities.Collections.Allocator.TempJob);
                // The job must be complete before playback, because its workers are still
                // recording into the buffer until then.
                new EcsTagJob { Writer = buffer.AsParallelWriter(), Add = add }.ScheduleParallel(query).Complete();
                buffer.Playback(em);
                buffer.Dispose();
            }
        });
    }

    /// <summary>Seconds to play back one set of a component's value on each of <paramref name="count"/> entities.</summary>
    private static double SetPlayback(int count, int runs, int workers)
    {
        using var world = new World("ecs ecb sets", new WorldSettings { Jobs = new JobOptions { WorkerCount = workers } });
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<EcsPosition>(), ComponentType.ReadWrite<EcsHealth>());
        var entities = new Entity[count];
        for (int i = 0; i < count; i++) entities[i] = em.CreateEntity(archetype);
        var samples = new double[runs];
        using var scope = world.Enter();
        // Passes -2 and -1 are the warm-up and are not stored; samples start at pass 0.
        for (int run = -2; run < runs; run++)
        {
            var buffer = new EntityCommandBuffer(Engine.Entities.Collections.Allocator.TempJob);
            // Recording happens before the clock starts, so only playback is measured. A new
            // buffer is filled on each pass, with X changing so that the values written differ
            // from the last pass.
            for (int i = 0; i < count; i++) buffer.SetComponent(entities[i], new EcsPosition { X = run, Y = i });
            var start = Stopwatch.GetTimestamp();
            buffer.Playback(em);
            if (run >= 0) samples[run] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            buffer.Dispose();
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    /// <summary>
    /// Bytes allocated per frame by a world running the listed systems, averaged over the measured
    /// frames after the warm-up below.
    /// </summary>
    private static double SteadyAllocation(int count, int frames)
    {
        using var world = DefaultWorldInitialization.CreateWorld("ecs steady",
        [
            typeof(EcsMoveSystem1), typeof(EcsMoveSystem2), typeof(EcsMoveSystem3), typeof(EcsMoveSystem4), typeof(EcsDecaySystem),
            typeof(EcsLookupSystem), typeof(EcsChurnSystem), typeof(EcsCopySystem), typeof(EcsCounterSystem),
        ]);
        world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        var em = world.EntityManager;
        em.CreateSingleton(new EcsCounter());
        var archetype = em.CreateArchetype(ComponentType.ReadWrite<EcsPosition>(), ComponentType.ReadWrite<EcsVelocity>(), ComponentType.ReadWrite<EcsHealth>());
        // A starting health of 100 is a value EcsDecayJob writes back unchanged, and it lies above
        // the limit of 10 under which EcsLookupJob queues an entity.
        for (int i = 0; i < count; i++) em.SetComponent(em.CreateEntity(archetype), new EcsHealth { Value = 100 });

        for (int i = 0; i < 300; i++) world.Update(1f / 60f); // warm-up: every code path jitted, pools filled
        // Both counters only grow, so each is read before and after the frames and the difference
        // is used. The first covers the calling thread, the second includes the worker threads.
        long thread = GC.GetAllocatedBytesForCurrentThread();
        long total = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++) world.Update(1f / 60f);
        long threadBytes = GC.GetAllocatedBytesForCurrentThread() - thread;
        // Read before the diagnostic line is written, so the string built for it is not counted.
        long totalBytes = GC.GetTotalAllocatedBytes(precise: true) - total;
        Console.Error.WriteLine($"ecs steady: main thread {threadBytes} B, all threads {totalBytes} B over {frames} frames");
        // Reports the larger of the two differences, so neither reading can hide allocation the
        // other shows: 6,000 B over 300 frames gives 20 B per frame. The cast keeps fractions, so
        // a single small allocation does not round down to 0.
        return (double)Math.Max(threadBytes, totalBytes) / frames;
    }
}
