using Engine.Core.Mathematics;
using Engine.Entities.Jobs;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.Dynamics;

/// <summary>A step of a world that has stopped growing reuses its buffers: the game steps 60 times a second.</summary>
public class StepAllocationTests
{
    [Theory]
    [InlineData(false, true)]    // the pile asleep
    [InlineData(false, false)]   // kept awake: every contact made and solved each step
    [InlineData(true, false)]    // events and triggers too (sleepers raise none)
    public void Step_of_a_settled_world_allocates_nothing_on_the_stepping_thread(bool events, bool sleeping)
    {
        var material = events ? new Material(0.5f, 0f, CollisionResponsePolicy.CollideRaiseCollisionEvents) : Material.Default;
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.4f), material: material);
        var bodies = new List<BodyDesc> { BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(30, 0.5f, 30)), At(0, -0.5f, 0)) };
        for (var i = 0; i < 300; i++) bodies.Add(BodyDesc.Dynamic(E(i + 2), box, At((i % 20) * 1.2f - 12f, 0.4f + (i / 100) * 0.8f, (i / 20 % 5) * 1.2f), 1f));
        if (events) bodies.Add(BodyDesc.Static(E(1000), Collider.CreateSphere(float3.zero, 3f, material: Material.Trigger), At(0, 0, 2)));
        var array = bodies.ToArray();
        var world = new PhysicsWorld();
        var settings = sleeping ? StepSettings.Default : StepSettings.Default with { TimeToSleep = 0f };
        // Long enough for the pile to come to rest, so no buffer still grows with the number of contacts or events.
        for (var s = 0; s < 240; s++)
        {
            world.Build(array);
            world.Step(settings);
            world.WriteBack(array);
        }
        if (events) Assert.True(world.CollisionEvents.Count > 0 && world.TriggerEvents.Count > 0, "the scene raises no events");
        Assert.Equal(sleeping, world.IsSleeping(0));

        world.Build(array);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(settings);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Step_of_a_pressing_crowd_whose_input_order_changes_allocates_nothing_once_warm()
    {
        // Bodies share contact buffers by their place in the input, and in a battle that order changes every step
        // as units die. Half the crowd stands packed and half apart, so how many contacts a stretch of the input
        // holds varies from step to step; a buffer that grows on its own keeps meeting new highs.
        var random = new Random(5);
        var capsule = Collider.CreateCapsule(new float3(0, 0.4f, 0), new float3(0, 1.4f, 0), 0.4f);
        var bodies = new List<BodyDesc> { BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(60, 0.5f, 60)), At(0, -0.5f, 0)) };
        for (var i = 0; i < 400; i++) bodies.Add(BodyDesc.Dynamic(E(i + 2), capsule, At((i % 20) * 0.82f - 8f, 0f, (i / 20) * 0.82f - 8f), 80f));
        for (var i = 0; i < 400; i++) bodies.Add(BodyDesc.Dynamic(E(i + 402), capsule, At((i % 20) * 2.5f - 25f, 0f, (i / 20) * 2.5f + 12f), 80f));
        var array = bodies.ToArray();
        // Upright like units: no rotation.
        foreach (ref var b in array.AsSpan(1)) b.Mass.InverseInertia = float3.zero;
        var world = new PhysicsWorld();
        var settings = StepSettings.Default;
        // One worker: every chunk on this thread, where the count below looks.
        using (JobsUtility.Use(new JobOptions { WorkerCount = 1 }))
        {
            long allocated = 0;
            for (var s = 0; s < 600; s++)
            {
                for (var i = array.Length - 1; i > 1; i--)
                {
                    var j = 1 + random.Next(i);
                    (array[i], array[j]) = (array[j], array[i]);
                }
                // The packed half keeps pressing inwards, as an army does.
                foreach (ref var b in array.AsSpan(1))
                    if (b.Entity.Index < 402) b.Velocity = new PhysicsVelocity(-0.2f * math.normalizesafe(new float3(b.Pose.pos.x, 0, b.Pose.pos.z)), float3.zero);
                world.Build(array);
                var before = GC.GetAllocatedBytesForCurrentThread();
                world.Step(settings);
                if (s >= 300) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                world.WriteBack(array);
            }
            Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void Step_of_two_lines_that_meet_allocates_nothing_after_the_first_contacts()
    {
        // Two armies walk into each other: contacts climb from each unit on the ground to every unit also pressing
        // into the one in front, the way a battle's counts climb for minutes. Buffers grown from the counts met
        // a new high as the fronts met; room taken from the number of bodies holds the whole fight.
        var capsule = Collider.CreateCapsule(new float3(0, 0.4f, 0), new float3(0, 1.4f, 0), 0.4f);
        var bodies = new List<BodyDesc> { BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(150, 0.5f, 20)), At(0, -0.5f, 0)) };
        for (var i = 0; i < 400; i++) bodies.Add(BodyDesc.Dynamic(E(i + 2), capsule, At((i % 200) * 1.2f - 120f, 0f, i < 200 ? -3f : 3f), 80f));
        // Scouts that have met already: the first contacts between units are made from the start.
        bodies.Add(BodyDesc.Dynamic(E(402), capsule, At(130f, 0f, -0.4f), 80f));
        bodies.Add(BodyDesc.Dynamic(E(403), capsule, At(130f, 0f, 0.4f), 80f));
        var array = bodies.ToArray();
        foreach (ref var b in array.AsSpan(1)) b.Mass.InverseInertia = float3.zero;
        var world = new PhysicsWorld();
        using (JobsUtility.Use(new JobOptions { WorkerCount = 1 }))
        {
            long allocated = 0;
            var most = 0;
            for (var s = 0; s < 300; s++)
            {
                foreach (ref var b in array.AsSpan(1))
                    b.Velocity = new PhysicsVelocity(new float3(0, b.Velocity.Linear.y, b.Entity.Index is < 202 or 402 ? 1.5f : -1.5f), float3.zero);
                world.Build(array);
                var before = GC.GetAllocatedBytesForCurrentThread();
                world.Step(StepSettings.Default);
                if (s >= 3) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                world.WriteBack(array);
                most = Math.Max(most, world.ManifoldCount);
            }
            Assert.True(most >= 550, $"the fronts did not meet: at most {most} manifolds");
            Assert.Equal(0, allocated);
        }
    }
}
