/*
 * Checks broad-phase queries against independent answers: a parallel build against a serial one,
 * the tree against a linear scan, and a box distance against hand geometry. The first two tests
 * draw their bodies from `Crowd`, whose fixed seed makes each run see the same scene.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

public class BroadPhaseTests
{
    private static BodyDesc[] Crowd(int count)
    {
        var random = new Random(7);
        // The capsule spans y 0 to 2 with its core segment from 0.5 to 1.5, so seen from above it
        // is a disc of radius 0.5.
        var unit = Collider.CreateCapsule(new float3(0, 0.5f, 0), new float3(0, 1.5f, 0), 0.5f);
        var bodies = new BodyDesc[count];
        for (var i = 0; i < count; i++)
            bodies[i] = BodyDesc.Kinematic(E(i + 1), unit, At((float)random.NextDouble() * 200, 0, (float)random.NextDouble() * 200));
        return bodies;
    }

    [Fact]
    public void Parallel_and_single_threaded_builds_answer_queries_identically()
    {
        var bodies = Crowd(20_000);
        var parallel = new PhysicsWorld();
        parallel.Build(bodies, BuildSettings.Default with { Parallel = true });
        var single = new PhysicsWorld();
        single.Build(bodies, BuildSettings.Default with { Parallel = false });
        var a = new List<DistanceHit>();
        var b = new List<DistanceHit>();
        for (var x = 10; x < 200; x += 37)
        {
            a.Clear();
            b.Clear();
            parallel.CollisionWorld.OverlapSphere(new float3(x, 1, 200 - x), 8f, a, CollisionFilter.Default);
            single.CollisionWorld.OverlapSphere(new float3(x, 1, 200 - x), 8f, b, CollisionFilter.Default);
            Assert.NotEmpty(a);
            // Neither list is sorted, so the two builds must agree on the order of hits as well as
            // on the set.
            Assert.Equal(b.Select(h => h.RigidBodyIndex), a.Select(h => h.RigidBodyIndex));
        }
    }

    [Fact]
    public void Tree_finds_exactly_what_a_brute_force_scan_finds()
    {
        var bodies = Crowd(3_000);
        var world = new PhysicsWorld();
        world.Build(bodies);
        var centre = new float3(100, 1, 100);
        var hits = new List<DistanceHit>();
        world.CollisionWorld.OverlapSphere(centre, 12f, hits, CollisionFilter.Default);
        // The centre's height of 1 falls within every core segment, so only horizontal distance
        // counts. A capsule 12.4 away is in (12.4 - 0.5 = 11.9), and one 12.6 away is out (12.1).
        var expected = bodies
            .Where(d => math.length((d.Pose.pos + new float3(0, 1, 0) - centre) * new float3(1, 0, 1)) - 0.5f <= 12f)
            .Select(d => d.Entity.Index).OrderBy(i => i);
        // Tree order differs from array order, so both sides are sorted by entity index.
        Assert.Equal(expected, hits.Select(h => h.Entity.Index).OrderBy(i => i));
    }

    [Fact]
    public void Box_distance_between_diagonal_corners()
    {
        var world = Build([BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(1)), At(0, 0, 0))]).CollisionWorld;
        var probe = Collider.CreateBox(float3.zero, quaternion.identity, new float3(1));
        Assert.True(world.CalculateDistance(new ColliderDistanceInput(probe, At(3, 3, 0), 5f), out var hit));
        // The facing corners are (1, 1) and (2, 2), which leaves a gap of √2.
        Approx.Equal(MathF.Sqrt(2f), hit.Distance);
        // The nearest edges run parallel along z, so any shared z is a correct answer and it is
        // left out of the check.
        Approx.Equal(new float3(1, 1, 0), new float3(hit.Position.x, hit.Position.y, 0));
        Approx.Equal(math.normalize(new float3(1, 1, 0)), hit.SurfaceNormal);
    }
}
