using Engine.Core.Mathematics;
using Engine.Entities.Jobs;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.Dynamics;

/// <summary>The step spreads over the workers; the same bodies must step to the same bits with any number of them.</summary>
public class StepDeterminismTests
{
    public static TheoryData<string> Scenes => new() { "piles of boxes", "capsules on terrain", "a sleeping block hit by a ball" };

    /// <summary>The block's boxes sleep after a tenth of a second, so they are asleep long before the ball arrives.</summary>
    private static StepSettings SettingsOf(string scene) =>
        scene == "a sleeping block hit by a ball" ? StepSettings.Default with { TimeToSleep = 0.1f } : StepSettings.Default;

    private static BodyDesc[] Scene(string name)
    {
        var random = new Random(7);
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var bodies = new List<BodyDesc>();
        if (name == "piles of boxes")
        {
            bodies.Add(BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(40, 0.5f, 40)), At(0, -0.5f, 0)));
            var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.4f), material: new Material(0.5f, 0.2f, CollisionResponsePolicy.CollideRaiseCollisionEvents));
            // Piles a box wide, so bodies touch each other as well as the ground: islands of several bodies.
            for (var i = 0; i < 400; i++)
            {
                var pos = new float3((i % 20) * 1.5f - 15f, 0.4f + (i / 20 % 5) * 0.85f + Next(0f, 0.3f), (i / 100) * 1.5f + Next(-0.2f, 0.2f));
                var rot = quaternion.EulerXYZ(Next(-0.3f, 0.3f), Next(0f, 3f), Next(-0.3f, 0.3f));
                bodies.Add(BodyDesc.Dynamic(E(bodies.Count + 1), box, new RigidTransform(rot, pos), 1f + i % 3));
            }
        }
        else if (name == "a sleeping block hit by a ball")
        {
            // 7 × 7 × 6 boxes a centimetre apart, within the contact margin of each other: one island of several
            // hundred manifolds, which all the workers solve together.
            bodies.Add(BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(40, 0.5f, 40)), At(0, -0.5f, 0)));
            var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f));
            for (var i = 0; i < 7 * 7 * 6; i++)
                bodies.Add(BodyDesc.Dynamic(E(bodies.Count + 1), box, At((i % 7 - 3) * 1.01f, 0.5f + i / 49, (i / 7 % 7 - 3) * 1.01f), 1f));
            // Flying level at the block's side, to arrive after some 35 steps.
            var ball = Collider.CreateSphere(float3.zero, 0.5f);
            bodies.Add(BodyDesc.Dynamic(E(bodies.Count + 1), ball, At(-12f, 3.5f, 0.2f), 20f, new PhysicsVelocity(new float3(15f, 0, 0), float3.zero)) with { GravityFactor = 0f });
        }
        else
        {
            var heights = new float[21 * 21];
            for (var i = 0; i < heights.Length; i++) heights[i] = Next(0f, 0.4f);
            bodies.Add(BodyDesc.Static(E(1), Collider.CreateMesh(MeshGeometry.FromHeights(21, 21, heights, new float3(2, 1, 2))), At(-20, 0, -20)));
            var capsule = Collider.CreateCapsule(new float3(0, 0.4f, 0), new float3(0, 1.4f, 0), 0.4f);
            for (var i = 0; i < 600; i++)
            {
                var pos = new float3(Next(-15f, 15f), Next(0.5f, 2f), Next(-15f, 15f));
                var v = new PhysicsVelocity(new float3(Next(-2f, 2f), 0, Next(-2f, 2f)), float3.zero);
                bodies.Add(BodyDesc.Dynamic(E(bodies.Count + 1), capsule, new RigidTransform(quaternion.identity, pos), 90f, v));
            }
            // Kinematic walls sweeping through the crowd, and trigger zones.
            var wall = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f, 1f, 3f));
            for (var i = 0; i < 8; i++)
                bodies.Add(BodyDesc.Kinematic(E(bodies.Count + 1), wall, At(-12f + i * 3f, 1f, 0f), new PhysicsVelocity(new float3(0, 0, 2f), float3.zero)));
            var zone = Collider.CreateSphere(float3.zero, 3f, material: Material.Trigger);
            for (var i = 0; i < 4; i++) bodies.Add(BodyDesc.Static(E(bodies.Count + 1), zone, At(-9f + i * 6f, 1f, 5f)));
        }
        return [.. bodies];
    }

    /// <summary>40 steps of the scene with every pass spread over <paramref name="workers"/> workers, counted into <paramref name="statistics"/>.</summary>
    private static (BodyDesc[] bodies, List<CollisionEvent> collisions, List<TriggerEvent> triggers, List<int> sleeping) Run(string scene, int workers, JobStatistics statistics, PhysicsWorld? world = null)
    {
        var bodies = Scene(scene);
        world ??= new PhysicsWorld();
        var collisions = new List<CollisionEvent>();
        var triggers = new List<TriggerEvent>();
        var sleeping = new List<int>();
        var settings = SettingsOf(scene);
        using var scope = JobsUtility.Use(JobOptions.Spread(workers, statistics));
        for (var s = 0; s < 40; s++)
        {
            world.Build(bodies);
            world.Step(settings);
            world.WriteBack(bodies);
            collisions.AddRange(world.CollisionEvents);
            triggers.AddRange(world.TriggerEvents);
            var asleep = 0;
            for (var i = 0; i < world.NumDynamicBodies; i++)
                if (world.IsSleeping(i)) asleep++;
            sleeping.Add(asleep);
        }
        return (bodies, collisions, triggers, sleeping);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Step_gives_the_same_bits_with_one_worker_and_with_many(string scene)
    {
        var serial = Run(scene, 1, new JobStatistics());
        if (scene == "a sleeping block hit by a ball")
            Assert.True(serial.sleeping.Max() == 294 && serial.sleeping[^1] < 294, $"the block did not sleep and wake: {string.Join(" ", serial.sleeping)}");
        else Assert.True((scene == "piles of boxes" ? serial.collisions.Count : serial.triggers.Count) > 0, "the scene raises none of its events");
        foreach (var workers in new[] { 3, 8 })
        {
            var statistics = new JobStatistics();
            var parallel = Run(scene, workers, statistics);
            Assert.True(statistics.ItemsOnPoolWorkers > 0, $"{workers} workers: the pool did not take part: {statistics}");
            for (var i = 0; i < serial.bodies.Length; i++)
            {
                Assert.Equal(serial.bodies[i].Pose, parallel.bodies[i].Pose);
                Assert.Equal(serial.bodies[i].Velocity.Linear, parallel.bodies[i].Velocity.Linear);
                Assert.Equal(serial.bodies[i].Velocity.Angular, parallel.bodies[i].Velocity.Angular);
            }
            Assert.Equal(serial.collisions, parallel.collisions);
            Assert.Equal(serial.triggers, parallel.triggers);
            Assert.Equal(serial.sleeping, parallel.sleeping);
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Step_gives_the_same_bits_whatever_room_its_buffers_had(string scene)
    {
        // A fresh world's first steps have more contacts than room for them; a world that stepped a bigger crowd
        // (other entities, so none of its cached impulses match) has room for all.
        var fresh = Run(scene, 8, new JobStatistics());
        var grown = new PhysicsWorld();
        var crowd = Scene("piles of boxes").Concat(Scene("capsules on terrain")).ToArray();
        for (var i = 0; i < crowd.Length; i++) crowd[i].Entity = E(100_000 + i);
        for (var s = 0; s < 5; s++)
        {
            grown.Build(crowd);
            grown.Step(SettingsOf(scene));
            grown.WriteBack(crowd);
        }
        var warm = Run(scene, 8, new JobStatistics(), grown);
        for (var i = 0; i < fresh.bodies.Length; i++)
        {
            Assert.Equal(fresh.bodies[i].Pose, warm.bodies[i].Pose);
            Assert.Equal(fresh.bodies[i].Velocity.Linear, warm.bodies[i].Velocity.Linear);
        }
        Assert.Equal(fresh.collisions, warm.collisions);
        Assert.Equal(fresh.triggers, warm.triggers);
    }
}
