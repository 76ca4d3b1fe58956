/*
 * Lets a stack settle until PhysicsWorld reports it asleep, then disturbs it or leaves it alone
 * and reads the sleep flags again. Each test keeps one world and one body array together through
 * Build, Step and WriteBack. Edits to the array reach the world at the next Build, while an
 * impulse goes straight into the built world. Body indices belong to the last Build, so they are
 * looked up by entity.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.Dynamics;

/// <summary>Bodies at rest fall asleep together and stay exactly where they lie, until something reaches them.</summary>
public class SleepTests
{
    private static readonly Collider Cube = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f));
    private static readonly Collider Ground = Collider.CreateBox(float3.zero, quaternion.identity, new float3(30, 0.5f, 30));

    /// <summary>The ground, a stack of three boxes and, far off, a ball that can be thrown at it.</summary>
    private static BodyDesc[] Scene() =>
    [
        BodyDesc.Static(E(1), Ground, At(0, -0.5f, 0)),
        BodyDesc.Dynamic(E(2), Cube, At(0, 0.5f, 0), 1f),
        BodyDesc.Dynamic(E(3), Cube, At(0, 1.5f, 0), 1f),
        BodyDesc.Dynamic(E(4), Cube, At(0, 2.5f, 0), 1f),
        BodyDesc.Dynamic(E(5), Collider.CreateSphere(float3.zero, 0.3f), At(-4f, 0.3f, 4f), 2f),
    ];

    private static void Step(PhysicsWorld world, BodyDesc[] bodies, int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            world.Build(bodies);
            world.Step(StepSettings.Default);
            world.WriteBack(bodies);
        }
    }

    /// <summary>The stack's three boxes, by the body index of each in the last build.</summary>
    private static bool[] StackSleeping(PhysicsWorld world, BodyDesc[] bodies) =>
        [.. bodies.Skip(1).Take(3).Select(b => world.IsSleeping(world.CollisionWorld.GetRigidBodyIndex(b.Entity)))];

    /// <summary>
    /// Runs 120 steps, two seconds, and asserts the sleep here, so a stack that never settled fails
    /// before a test goes on to disturb it.
    /// </summary>
    private static (PhysicsWorld world, BodyDesc[] bodies) Asleep()
    {
        var bodies = Scene();
        var world = new PhysicsWorld();
        Step(world, bodies, 120);
        Assert.Equal([true, true, true], StackSleeping(world, bodies));
        return (world, bodies);
    }

    [Fact]
    public void A_sleeping_stack_is_woken_by_a_ball_thrown_at_it_and_takes_the_blow()
    {
        var (world, bodies) = Asleep();
        // Along the ground at the bottom box, 5.7 m away.
        bodies[4].Velocity = new PhysicsVelocity(new float3(10f, 0, -10f) / math.sqrt(2f), float3.zero);
        // Stays −1 until the first step that leaves any box awake, which ends the loop. At 10 m/s
        // the ball needs about 28 steps to reach the corner of the box, so 90 leaves room for it
        // to slow down.
        var hit = -1;
        for (var s = 0; s < 90 && hit < 0; s++)
        {
            Step(world, bodies);
            if (StackSleeping(world, bodies).Contains(false)) hit = s;
        }
        Assert.True(hit >= 0, "the stack slept through the hit");
        // Woken in the step of the touch, the bottom box moved off at once: momentum went in, not into a wall.
        Assert.Equal([false, false, false], StackSleeping(world, bodies));
        Assert.True(math.length(bodies[1].Velocity.Linear) > 0.5f, $"the bottom box moves at {bodies[1].Velocity.Linear}");
    }

    /// <summary>
    /// Each name picks a case in the switch below, except "another gravity", which changes the step
    /// settings instead. A name that matches neither changes nothing, and the stack would sleep on.
    /// </summary>
    public static TheoryData<string> Changes => new() { "an impulse", "a velocity", "a move", "a lost support", "another collider", "a moved ground", "another gravity" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_sleeping_stack_wakes_whole_when_a_body_of_it_or_under_it_changes(string change)
    {
        var (world, bodies) = Asleep();
        var top = bodies[3].Pose.pos;
        // The impulse case needs a built world for its index lookup and for ApplyImpulse.
        world.Build(bodies);
        switch (change)
        {
            case "an impulse":
                // Applied at the middle box's centre, so it lifts without spin: 3 on a mass of 1
                // gives 3 m/s upwards.
                world.ApplyImpulse(world.CollisionWorld.GetRigidBodyIndex(E(3)), new float3(0, 3f, 0), new float3(0, 1.5f, 0));
                break;
            case "a velocity":
                bodies[2].Velocity = new PhysicsVelocity(new float3(0, 3f, 0), float3.zero);
                break;
            case "a move":
                bodies[2].Pose.pos.x += 0.3f;
                break;
            case "a lost support":
                bodies[1].Collider = null;   // the bottom box leaves the world
                break;
            case "another collider":
                // A half extent of 0.45 in place of 0.5 opens gaps of 5 cm above and below, so the
                // top box has to drop.
                bodies[2].Collider = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.45f));
                break;
            case "a moved ground":
                // The top of the ground falls from 0 to −0.5 and leaves the stack in the air.
                bodies[0].Pose.pos.y -= 0.5f;
                break;
        }
        // Takes the edits in. After an impulse the array still holds the old velocities, and
        // building from it again would lose the push.
        if (change != "an impulse") world.Build(bodies);
        // Sideways, as a map might tilt it: the stack slides off its ground.
        var settings = change == "another gravity" ? StepSettings.Default with { Gravity = new float3(6f, -8f, 0f) } : StepSettings.Default;
        world.Step(settings);
        world.WriteBack(bodies);
        // Read after a single step: the wake must reach the whole stack within the step that first
        // sees the change.
        var stack = StackSleeping(world, bodies);
        // The bottom box of "a lost support" has left the world; those that remain all woke.
        Assert.Equal(change == "a lost support" ? [false, false] : [false, false, false], change == "a lost support" ? stack[1..] : stack);
        var farthest = 0f;
        for (var s = 0; s < 30; s++)
        {
            world.Build(bodies);
            world.Step(settings);
            world.WriteBack(bodies);
            // Keeps the largest distance rather than the last, since a box thrown upwards can land
            // back where it lay.
            farthest = math.max(farthest, math.length(bodies[3].Pose.pos - top));
        }
        // Moved aside by less than half its width, the middle box still holds the top one up.
        Assert.True(farthest > 0.02f || change == "a move", $"the top box never moved after {change}");
    }

    [Fact]
    public void A_sleeper_lies_exactly_still_and_keeps_its_trigger_overlap()
    {
        // The trigger is centred on the top box, so the two overlap for as long as the box lies
        // there.
        var bodies = Scene().Append(BodyDesc.Static(E(6), Collider.CreateSphere(float3.zero, 1f, material: Material.Trigger), At(0, 2.5f, 0))).ToArray();
        var world = new PhysicsWorld();
        Step(world, bodies, 120);
        Assert.Equal([true, true, true], StackSleeping(world, bodies));
        // ToArray takes the poses now; a lazy query would read them at the assert and compare the
        // final poses with themselves.
        var poses = bodies.Select(b => b.Pose).ToArray();
        for (var s = 0; s < 60; s++)
        {
            Step(world, bodies);
            // Checked after every step, so the overlap must be reported again each time and not
            // only when it begins.
            Assert.Contains(world.TriggerEvents, e => e.EntityA == E(4) && e.EntityB == E(6));
        }
        // Compared without a tolerance: the slightest drift over the 60 steps fails.
        Assert.Equal(poses, bodies.Select(b => b.Pose).ToArray());
        Assert.All(bodies.Skip(1).Take(3), b => Assert.Equal(default, b.Velocity));
    }

    [Fact]
    public void A_box_on_a_moving_platform_stays_awake_and_a_paused_step_keeps_sleepers_asleep()
    {
        var platform = Collider.CreateBox(float3.zero, quaternion.identity, new float3(2, 0.25f, 2));
        var bodies = new[]
        {
            BodyDesc.Kinematic(E(1), platform, At(0, -0.25f, 0), new PhysicsVelocity(new float3(0.5f, 0, 0), float3.zero)),
            BodyDesc.Dynamic(E(2), Cube, At(0, 0.5f, 0), 1f),
            BodyDesc.Static(E(3), Ground, At(0, -10f, 0)),
            BodyDesc.Dynamic(E(4), Cube, At(10, -9f, 0), 1f),
        };
        var world = new PhysicsWorld();
        Step(world, bodies, 120);
        // The box is at rest against the platform but still moves through the world, so it must
        // not sleep.
        Assert.False(world.IsSleeping(world.CollisionWorld.GetRigidBodyIndex(E(2))), "the box slept on a moving platform");
        // The platform covers 0.5 m/s × 2 s = 1 m, so the box may slip by less than 0.1 m.
        Assert.True(bodies[1].Pose.pos.x > 0.9f, $"the box was left behind at {bodies[1].Pose.pos}");
        // Still used after the next Build, which gets the same bodies in the same order.
        var far = world.CollisionWorld.GetRigidBodyIndex(E(4));
        Assert.True(world.IsSleeping(far), "the box on the ground did not sleep");

        var pose = bodies[3].Pose;
        world.Build(bodies);
        world.Step(StepSettings.Default with { TimeStep = 0f });
        world.WriteBack(bodies);
        Assert.True(world.IsSleeping(far));
        // Ordinary steps after the pause show that a step of zero length did not upset the sleep:
        // the box must neither wake nor shift.
        Step(world, bodies, 10);
        Assert.True(world.IsSleeping(world.CollisionWorld.GetRigidBodyIndex(E(4))));
        Assert.Equal(pose, bodies[3].Pose);
    }
}
