using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.Dynamics;

/// <summary>A step of a world that has stopped growing reuses its buffers: the game steps 60 times a second.</summary>
public class StepAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // events and triggers too
    public void Step_of_a_settled_world_allocates_nothing_on_the_stepping_thread(bool events)
    {
        var material = events ? new Material(0.5f, 0f, CollisionResponsePolicy.CollideRaiseCollisionEvents) : Material.Default;
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.4f), material: material);
        var bodies = new List<BodyDesc> { BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(30, 0.5f, 30)), At(0, -0.5f, 0)) };
        for (var i = 0; i < 300; i++) bodies.Add(BodyDesc.Dynamic(E(i + 2), box, At((i % 20) * 1.2f - 12f, 0.4f + (i / 100) * 0.8f, (i / 20 % 5) * 1.2f), 1f));
        if (events) bodies.Add(BodyDesc.Static(E(1000), Collider.CreateSphere(float3.zero, 3f, material: Material.Trigger), At(0, 0, 2)));
        var array = bodies.ToArray();
        var world = new PhysicsWorld();
        var settings = StepSettings.Default;
        // Long enough for the pile to come to rest, so no buffer still grows with the number of contacts or events.
        for (var s = 0; s < 240; s++)
        {
            world.Build(array);
            world.Step(settings);
            world.WriteBack(array);
        }
        if (events) Assert.True(world.CollisionEvents.Count > 0 && world.TriggerEvents.Count > 0, "the scene raises no events");

        world.Build(array);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(settings);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
