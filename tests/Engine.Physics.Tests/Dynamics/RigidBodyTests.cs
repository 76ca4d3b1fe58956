/*
 * Steps small scenes through PhysicsWorld and checks the poses and velocities that come out
 * against figures worked out by hand. Tests that need many steps go through Run, where the body
 * array carries the state from one step to the next. The impulse test reads the world straight
 * after Build without stepping it, and the velocity-to-target test needs no world at all.
 */
using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.Dynamics;

public class RigidBodyTests
{
    /// <summary>
    /// The slab is half a metre thick either way about y = −0.5, so its top face lies at y = 0 and
    /// a box of half extent 0.5 rests with its centre at 0.5.
    /// </summary>
    private static BodyDesc Ground() =>
        BodyDesc.Static(E(1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(20, 0.5f, 20)), At(0, -0.5f, 0));

    /// <summary>
    /// WriteBack has to come after Step and before the next Build: Build reads the bodies from the
    /// array, so without it every step would start from the same poses. The callback runs last and
    /// sees the written-back state.
    /// </summary>
    private static void Run(PhysicsWorld world, BodyDesc[] bodies, int steps, Action<int>? afterStep = null)
    {
        for (var i = 0; i < steps; i++)
        {
            world.Build(bodies);
            world.Step(StepSettings.Default);
            world.WriteBack(bodies);
            afterStep?.Invoke(i);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]   // lands on an edge first and must settle flat
    public void Falling_box_comes_to_rest_on_the_ground(float tilt)
    {
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f));
        var bodies = new[] { Ground(), BodyDesc.Dynamic(E(2), box, new RigidTransform(quaternion.RotateZ(tilt), new float3(0, 3, 0)), 10f) };
        var world = new PhysicsWorld();
        var lowest = float.PositiveInfinity;
        // Covers the fall and the landing. A cube touching the ground at any tilt has its centre
        // at 0.5 or higher, so a lower value measures how deep it sank.
        Run(world, bodies, 240, _ => lowest = math.min(lowest, bodies[1].Pose.pos.y));

        // Settled: flat on its face, centre half a metre up, still.
        var heights = new List<float>();
        // Carries on with the same world and bodies, so these 60 heights are sampled after the
        // landing has died down.
        Run(world, bodies, 60, _ => heights.Add(bodies[1].Pose.pos.y));
        Assert.All(heights, y => Approx.Equal(0.5f, y, 0.01f));
        Assert.True(heights.Max() - heights.Min() < 1e-3f, "jitter");
        Assert.True(lowest > 0.5f - 0.03f, $"sank to {lowest}");
        Assert.True(math.length(bodies[1].Velocity.Linear) < 0.01f);
        Assert.True(math.length(bodies[1].Velocity.Angular) < 0.01f);
        // A tilted box may tip onto another face, so its own y axis may end along any world axis,
        // in either direction. Still leaning by 0.4 rad it would give only cos 0.4 ≈ 0.92 and
        // fail.
        var up = math.rotate(bodies[1].Pose.rot, new float3(0, 1, 0));
        Assert.True(math.abs(up.y) > 0.999f || math.abs(up.x) > 0.999f || math.abs(up.z) > 0.999f, up.ToString());
    }

    [Fact]
    public void Stack_of_three_boxes_stays_up()
    {
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f));
        var bodies = new[]
        {
            Ground(),
            BodyDesc.Dynamic(E(2), box, At(0, 0.5f, 0), 1f),
            BodyDesc.Dynamic(E(3), box, At(0, 1.5f, 0), 1f),
            BodyDesc.Dynamic(E(4), box, At(0, 2.5f, 0), 1f),
        };
        Run(new PhysicsWorld(), bodies, 300);
        // Checking the top box is enough: if a lower one slid out or sank, this one would move
        // too.
        Approx.Equal(new float3(0, 2.5f, 0), bodies[3].Pose.pos, 0.05f);
    }

    [Fact]
    public void Off_centre_impulse_spins_the_body_the_right_way()
    {
        var box = Collider.CreateBox(float3.zero, quaternion.identity, new float3(0.5f));
        var world = new PhysicsWorld();
        world.Build([BodyDesc.Dynamic(E(2), box, At(0, 10, 0), 1f) with { GravityFactor = 0f }]);
        // Push +x at the top: the top moves toward +x, so the body turns about −z (angular velocity along −z),
        // and the bottom moves toward −x relative to the centre.
        world.ApplyImpulse(0, new float3(1, 0, 0), new float3(0, 10.5f, 0));
        var w = world.GetAngularVelocityWorldSpace(0);
        Assert.True(w.z < 0f && math.abs(w.x) < 1e-5f && math.abs(w.y) < 1e-5f, w.ToString());
        Approx.Equal(new float3(1, 0, 0), world.MotionVelocities[0].LinearVelocity);
        // I = m (1² + 1²) / 12 = 1/6 about z; torque arm 0.5 → |ω| = 0.5 / (1/6) = 3.
        Approx.Equal(-3f, w.z);
        // A point moves at v + ω × r. With ω = −3 about z and r = ±0.5 along y, the top gets 1 +
        // 1.5 = 2.5 and the bottom 1 − 1.5 = −0.5.
        var top = world.GetLinearVelocity(0, new float3(0, 10.5f, 0));
        var bottom = world.GetLinearVelocity(0, new float3(0, 9.5f, 0));
        Assert.True(top.x > 1f && bottom.x < 0f, $"{top} {bottom}");

        // The component helper agrees with the world.
        var mass = PhysicsMass.CreateDynamic(box.MassProperties, 1f);
        var v = PhysicsVelocity.Zero;
        MotionMath.ApplyImpulse(ref v, mass, At(0, 10, 0), new float3(1, 0, 0), new float3(0, 10.5f, 0));
        Approx.Equal(w, MotionMath.GetAngularVelocityWorldSpace(v, mass, quaternion.identity));
    }

    [Fact]
    public void Velocity_to_target_reaches_the_pose_in_the_given_time()
    {
        // The box sits half a metre above the body's origin, so the centre of mass and the origin
        // differ and a mix-up of the two can show.
        var box = Collider.CreateBox(new float3(0, 0.5f, 0), quaternion.identity, new float3(0.5f));
        var mass = PhysicsMass.CreateDynamic(box.MassProperties, 2f);
        var from = new RigidTransform(quaternion.RotateY(0.2f), new float3(1, 0, 0));
        var to = new RigidTransform(quaternion.RotateY(0.7f), new float3(3, 1, -2));
        var v = MotionMath.CalculateVelocityToTarget(mass, from, to, 0.5f);
        var w = MotionMath.GetAngularVelocityWorldSpace(v, mass, from.rot);
        Approx.Equal(new float3(0, 1, 0), w);   // 0.5 rad over 0.5 s about +y
        var com0 = MotionMath.CenterOfMassWorld(mass, from);
        // Linear is the velocity of the centre of mass: from (1, 0.5, 0) to (3, 1.5, −2) in 0.5 s
        // gives (4, 2, −4).
        Approx.Equal(MotionMath.CenterOfMassWorld(mass, to), com0 + v.Linear * 0.5f);
    }

    [Fact]
    public void Kinematic_body_moves_by_its_velocity_and_ignores_gravity_and_impulses()
    {
        var sphere = Collider.CreateSphere(float3.zero, 0.5f);
        var bodies = new[] { BodyDesc.Kinematic(E(2), sphere, At(0, 5, 0), new PhysicsVelocity(new float3(6, 0, 0), float3.zero)) };
        var world = new PhysicsWorld();
        world.Build(bodies);
        world.ApplyImpulse(0, new float3(0, 100, 0), new float3(0, 5.5f, 0));
        world.Step(StepSettings.Default);
        world.WriteBack(bodies);
        // 6 m/s over one default step of 1/60 s is 0.1 m; y stays at 5 despite gravity and the
        // upward impulse.
        Approx.Equal(new float3(0.1f, 5, 0), bodies[0].Pose.pos);
    }

    [Fact]
    public void Damping_slows_a_free_body()
    {
        var sphere = Collider.CreateSphere(float3.zero, 0.5f);
        var bodies = new[] { BodyDesc.Dynamic(E(2), sphere, At(0, 5, 0), 1f, new PhysicsVelocity(new float3(10, 0, 0), float3.zero)) with { GravityFactor = 0f, Damping = new PhysicsDamping(0.6f, 0f) } };
        Run(new PhysicsWorld(), bodies, 60);
        // Damping of 0.6 per second takes 0.01 of the speed each step, which leaves about 5.47
        // after 60 steps.
        Assert.InRange(bodies[0].Velocity.Linear.x, 5f, 6f);   // ≈ 10 · (1 − 0.01)^60
    }
}
