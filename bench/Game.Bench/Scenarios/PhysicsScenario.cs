/*
 * Times the physics engine on a crowd of moving capsules over a terrain mesh, then on falling
 * boxes. Run rebuilds one world after each random walk and aims its overlap and ray queries at the
 * collision world left by the last rebuild, so the build loop has to come first. One seeded Random
 * passes through scene setup, walking, query placement and the box drop, which makes the order of
 * draws part of the workload: an added or removed draw shifts the later positions. The box part
 * uses bodies and a world of its own.
 */
using System.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;

namespace Game.Bench.Scenarios;

/// <summary>
/// 20,000 unit capsules (kinematic, layer "role") random-walking on a 400 m × 400 m terrain mesh: the per-step
/// world build with all workers, sphere overlaps of radius 10 with a role filter, upright capsule overlaps of radius 30 (cost per hit), and 50 m rays against terrain
/// and units. Then 2,000 dynamic boxes dropped on the ground and stepped until they settle.
/// </summary>
public sealed class PhysicsScenario : IScenario
{
    private const int Units = 20_000;
    /// <summary>
    /// Must agree with the height grid in UnitScene: 41 samples a side make 40 cells, and 40 × 10 m
    /// = 400 m.
    /// </summary>
    private const float Size = 400f;
    private const uint Role = 1, Envir = 2;

    public string Name => "physics";

    public void Run(BenchContext context)
    {
        var random = new Random(1234);
        var bodies = UnitScene(random);
        var world = new PhysicsWorld();
        var settings = BuildSettings.Default;

        var steps = context.Quick ? 30 : 200;
        var buildSamples = new double[steps];
        for (var s = 0; s < steps; s++)
        {
            // Moving the units stays outside the timed span, so the sample holds the build alone.
            Walk(bodies, random);
            var start = Stopwatch.GetTimestamp();
            world.Build(bodies, settings);
            buildSamples[s] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(buildSamples);
        context.Report("build_ms", buildSamples[steps / 2], "ms");
        context.Report("bodies", world.NumBodies, "bodies");

        var collision = world.CollisionWorld;
        var queries = context.Quick ? 5_000 : 50_000;
        var centres = new float3[queries];
        // The 10 m margin keeps a whole radius-10 sphere inside the square, so edge queries don't
        // lower the hit count.
        for (var i = 0; i < queries; i++) centres[i] = new float3(Next(random, 10, Size - 10), 1f, Next(random, 10, Size - 10));
        // 20,000 units on 160,000 m² is 0.125 per m², or about 39 centres in a radius-10 disc, so
        // 64 slots rarely need to grow while timed.
        var hits = new List<DistanceHit>(64);
        // Bits 20 and up meet the team bits 20 to 23 in the units' own masks; asking for Role
        // alone leaves the terrain out.
        var unitsOnly = new CollisionFilter(0xFFF0_0000u, Role);
        long found = 0;
        var overlap = BenchContext.MedianSeconds(5, () =>
        {
            // Reset inside the lambda, so the count covers one pass and not the sum of the
            // repeats.
            found = 0;
            foreach (var c in centres)
            {
                hits.Clear();
                collision.OverlapSphere(c, 10f, hits, unitsOnly);
                found += hits.Count;
            }
        });
        context.Report("overlap_sphere_ns", overlap * 1e9 / queries, "ns");
        context.Report("overlap_sphere_hits", (double)found / queries, "bodies");

        // Upright capsules of radius 30 as the team pools ask, hits straight into a list.
        var capsules = queries / 10;
        var capsuleFilter = new CollisionFilter(0xFFFF_FFFFu, Role);
        var capsuleHits = new List<DistanceHit>(4096);
        found = 0;
        var capsule = BenchContext.MedianSeconds(5, () =>
        {
            found = 0;
            for (var i = 0; i < capsules; i++)
            {
                capsuleHits.Clear();
                var c = centres[i];
                // The centre is at y = 1, so the segment runs from y = 2 to y = 0, the height a
                // unit's capsule spans.
                collision.OverlapCapsule(c + new float3(0, 1, 0), c - new float3(0, 1, 0), 30f, capsuleHits, capsuleFilter, QueryInteraction.IgnoreTriggers);
                found += capsuleHits.Count;
            }
        });
        // Cost is spread over hits, not queries; the floor of 1 avoids a division by zero when
        // nothing is hit.
        context.Report("overlap_capsule_hit_ns", capsule * 1e9 / Math.Max(found, 1), "ns");
        context.Report("overlap_capsule_hits", (double)found / capsules, "bodies");

        var rays = new RaycastInput[queries];
        for (var i = 0; i < queries; i++)
        {
            // The 50 m margin equals the ray length, so no ray leaves the square. Over 50 m a ray
            // drops about 7.4 m, so nearly all starts between 1 and 8 m reach ground level unless
            // a unit is hit first.
            var from = new float3(Next(random, 50, Size - 50), Next(random, 1, 8), Next(random, 50, Size - 50));
            var angle = Next(random, 0, math.PI2);
            var dir = math.normalize(new float3(MathF.Cos(angle), -0.15f, MathF.Sin(angle)));
            rays[i] = new RaycastInput(from, from + dir * 50f, CollisionFilter.Default);
        }
        var rayHits = 0;
        var ray = BenchContext.MedianSeconds(5, () =>
        {
            rayHits = 0;
            foreach (var r in rays)
                if (collision.CastRay(r, out _)) rayHits++;
        });
        context.Report("raycast_ns", ray * 1e9 / queries, "ns");
        context.Report("raycast_hit_share", (double)rayHits / queries, "ratio");

        StepBoxes(context, random);
        PhysicsHeap.Run(context);
    }

    private static BodyDesc[] UnitScene(Random random)
    {
        // Slot 0 is the terrain and units start at 1; Walk relies on this.
        var bodies = new BodyDesc[Units + 1];
        var heights = new float[41 * 41];
        for (var i = 0; i < heights.Length; i++) heights[i] = (float)random.NextDouble() * 0.3f;
        var terrain = Collider.CreateMesh(MeshGeometry.FromHeights(41, 41, heights, new float3(10, 1, 10)), new CollisionFilter(Envir, 0xFFFF_FFFFu));
        // Heights lie between 0 and 0.3, so lowering the mesh by 0.3 keeps its surface at or below
        // y = 0, where the units stand.
        bodies[0] = BodyDesc.Static(new Entity(1, 1), terrain, new RigidTransform(quaternion.identity, new float3(0, -0.3f, 0)));
        // One shared shape per team, as the game does: the team bit kept in CollidesWith.
        var teams = new Collider[4];
        // Team t keeps the low 20 bits and adds bit 20 + t: team 2 gets 0x004F_FFFF.
        for (var t = 0; t < teams.Length; t++)
            teams[t] = Collider.CreateCapsule(new float3(0, 0.5f, 0), new float3(0, 1.5f, 0), 0.5f, new CollisionFilter(Role, 0x000F_FFFFu | (1u << (20 + t))));
        for (var i = 0; i < Units; i++)
        {
            var pos = new float3(Next(random, 0, Size), 0, Next(random, 0, Size));
            // Entity index 1 belongs to the terrain, hence i + 2. Tag and team both follow i % 4,
            // so each team has one tag from 11 to 14.
            bodies[i + 1] = BodyDesc.Kinematic(new Entity(i + 2, 1), teams[i % teams.Length], new RigidTransform(quaternion.identity, pos), customTags: (byte)(11 + i % 4));
        }
        return bodies;
    }

    private static void Walk(BodyDesc[] bodies, Random random)
    {
        for (var i = 1; i < bodies.Length; i++)
        {
            ref var b = ref bodies[i];
            var angle = (float)random.NextDouble() * math.PI2;
            var v = new float3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 3f;
            var p = b.Pose.pos + v * (1f / 60f);
            // At 3 m/s a step is 0.05 m. The clamp holds units on the square, and its equal y
            // bounds pin them to y = 0.
            b.Pose.pos = math.clamp(p, new float3(0), new float3(Size, 0, Size));
            b.Velocity = new PhysicsVelocity(v, float3.zero);
        }
    }

    private static void StepBoxes(BenchContext context, Random random)
    {
        const int boxes = 2_000;
        var bodies = new BodyDesc[boxes + 1];
        bodies[0] = BodyDesc.Static(new Entity(1, 1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(100, 0.5f, 100)),
            new RigidTransform(quaternion.identity, new float3(0, -0.5f, 0)));
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f));
        for (var i = 0; i < boxes; i++)
        {
            // Rows of 45 at 2 m spacing: box 46 is column 1, row 1, at x = -43, z = -43. The
            // random height staggers the landings.
            var pos = new float3((i % 45) * 2f - 45f, 0.5f + Next(random, 0.2f, 3f), (i / 45) * 2f - 45f);
            var rot = quaternion.EulerXYZ(Next(random, -0.5f, 0.5f), Next(random, 0, 3f), Next(random, -0.5f, 0.5f));
            bodies[i + 1] = BodyDesc.Dynamic(new Entity(i + 2, 1), box, new RigidTransform(rot, pos), 5f);
        }
        var world = new PhysicsWorld();
        var steps = context.Quick ? 90 : 300;
        var samples = new double[steps];
        for (var s = 0; s < steps; s++)
        {
            var start = Stopwatch.GetTimestamp();
            world.Build(bodies, BuildSettings.Default);
            world.Step(StepSettings.Default);
            // Copies the step's result into the array that the next Build reads; without it every
            // step would start from the same drop.
            world.WriteBack(bodies);
            samples[s] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // A box counts as resting when it is slow and its centre is still above 0.45, which leaves
        // out slow boxes that ended lower.
        var resting = 0;
        for (var i = 1; i < bodies.Length; i++)
            if (math.length(bodies[i].Velocity.Linear) < 0.05f && bodies[i].Pose.pos.y > 0.45f) resting++;
        Array.Sort(samples);
        context.Report("step_ms", samples[steps / 2], "ms");
        context.Report("step_boxes_at_rest", (double)resting / boxes, "ratio");
    }

    /// <summary>
    /// Takes exactly one draw from the shared stream per call.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
