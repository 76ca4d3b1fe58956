using System.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Physics;

namespace Game.Bench.Scenarios;

/// <summary>
/// The dynamic-body half of the physics scenario: 2,000 boxes lying on the ground stepped on one thread, and
/// 2,000 randomly turned boxes (500 in a short run) dropped from a column into one heap and stepped for 15 s of
/// game time on all cores, while they move and once all of them sleep.
/// </summary>
internal static class PhysicsHeap
{
    private const int Boxes = 2_000;
    private const float Half = 0.5f;

    /// <summary>Each scene draws from a generator of its own, so it stays the same scene whatever runs before it.</summary>
    public static void Run(BenchContext context)
    {
        GroundOneThread(context, new Random(1));
        Heap(context, new Random(1));
    }

    private static BodyDesc Ground() =>
        BodyDesc.Static(new Entity(1, 1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(100, 0.5f, 100)),
            new RigidTransform(quaternion.identity, new float3(0, -0.5f, 0)));

    /// <summary>Boxes already lying flat (so every one keeps its four ground contacts), kept awake (they would sleep): the cost of the contacts themselves.</summary>
    private static void GroundOneThread(BenchContext context, Random random)
    {
        var bodies = new BodyDesc[Boxes + 1];
        bodies[0] = Ground();
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(Half));
        for (var i = 0; i < Boxes; i++)
        {
            var pos = new float3((i % 45) * 2f - 45f, Half, (i / 45) * 2f - 45f);
            bodies[i + 1] = BodyDesc.Dynamic(new Entity(i + 2, 1), box, new RigidTransform(quaternion.RotateY(Next(random, 0, 3f)), pos), 5f);
        }
        var world = new PhysicsWorld();
        var settings = StepSettings.Default with { TimeToSleep = 0f };
        var warm = context.Quick ? 20 : 60;
        var steps = context.Quick ? 30 : 120;
        var samples = new double[steps];
        using (JobsUtility.Use(new JobOptions { WorkerCount = 1 }))
        {
            for (var s = 0; s < warm + steps; s++)
            {
                var start = Stopwatch.GetTimestamp();
                world.Build(bodies, BuildSettings.Default);
                world.Step(settings);
                world.WriteBack(bodies);
                if (s >= warm) samples[s - warm] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        Array.Sort(samples);
        context.Report("ground_step_ms_one_thread", samples[steps / 2], "ms");
    }

    private static void Heap(BenchContext context, Random random)
    {
        // A short run drops a quarter of the column: the heap still has 15 s to come to rest and sleep.
        var count = context.Quick ? Boxes / 4 : Boxes;
        var bodies = new BodyDesc[count + 1];
        bodies[0] = Ground();
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(Half));
        // A column 10 × 10 boxes across and 20 high, spaced so no two turned boxes overlap at the start.
        const float spacing = 1.8f;
        for (var i = 0; i < count; i++)
        {
            var pos = new float3((i % 10 - 4.5f) * spacing, 1.5f + i / 100 * spacing, (i / 10 % 10 - 4.5f) * spacing);
            bodies[i + 1] = BodyDesc.Dynamic(new Entity(i + 2, 1), box, new RigidTransform(RandomRotation(random), pos), 5f);
        }
        var world = new PhysicsWorld();
        var settings = StepSettings.Default;
        const int seconds = 15;
        var steps = seconds * 60;
        var moving = new List<double>(steps);
        var resting = new List<double>(steps);
        for (var s = 0; s < steps; s++)
        {
            var start = Stopwatch.GetTimestamp();
            world.Build(bodies, BuildSettings.Default);
            world.Step(settings);
            world.WriteBack(bodies);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The first second is the column falling apart in the air; "moving" is the heap forming and settling.
            if (AllAsleep(world)) resting.Add(ms);
            else if (s >= 60) moving.Add(ms);
        }
        var lowest = float.PositiveInfinity;
        for (var i = 1; i < bodies.Length; i++) lowest = math.min(lowest, bodies[i].Pose.pos.y);
        context.Report($"heap_at_rest_{seconds}s", (double)AtRest(bodies) / count, "ratio");
        context.Report("heap_lowest_centre_m", lowest, "m");
        context.Report("heap_step_ms", Median(moving), "ms");
        context.Report("heap_asleep_step_ms", Median(resting), "ms");
    }

    private static bool AllAsleep(PhysicsWorld world)
    {
        for (var i = 0; i < world.NumDynamicBodies; i++)
            if (!world.IsSleeping(i)) return false;
        return true;
    }

    /// <summary>Boxes slower than 5 cm/s and 0.1 rad/s.</summary>
    private static int AtRest(BodyDesc[] bodies)
    {
        var still = 0;
        for (var i = 1; i < bodies.Length; i++)
            if (math.lengthsq(bodies[i].Velocity.Linear) < 0.05f * 0.05f && math.lengthsq(bodies[i].Velocity.Angular) < 0.1f * 0.1f) still++;
        return still;
    }

    private static double Median(List<double> samples)
    {
        if (samples.Count == 0) return double.NaN;
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>A rotation drawn evenly over all of them (a normalised 4-D Gaussian).</summary>
    private static quaternion RandomRotation(Random random)
    {
        float Gauss() => (float)(Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()));
        return math.normalize(new quaternion(Gauss(), Gauss(), Gauss(), Gauss()));
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
