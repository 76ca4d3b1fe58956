/*
 * Calls the static functions of Util directly, with physics worlds, constraints and step settings
 * made by hand, so that a single stage of the controller can be checked against worked numbers.
 * The order of the tests follows a step: surfaces become constraint planes, penetration is
 * resolved, support is probed, the capsule is moved, and impulses and events are stored. World,
 * Slab and Input supply the shared set-up. Bodies are addressed by their index in the array given
 * to Build, so the first body is 0.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Game.battle.movement;

namespace Game.Tests.battle.movement.controller;

/// <summary>The controller's geometry on physics worlds built from body descriptions, without entities.</summary>
public sealed class controller_util_tests
{
    private static readonly float3 up = new(0, 1, 0);
    /// <summary>
    /// Runs from y = 0 to 1.8 around its own origin, so a position passed with it is the place of
    /// the feet.
    /// </summary>
    private static readonly Collider capsule = Collider.CreateCapsule(new float3(0, 0.4f, 0), new float3(0, 1.4f, 0), 0.4f);

    private static PhysicsWorld World(params BodyDesc[] bodies)
    {
        var world = new PhysicsWorld();
        world.Build(bodies);
        return world;
    }

    /// <summary>A slab tilted about x whose top face passes through the origin.</summary>
    private static BodyDesc Slab(float tilt_degrees, int index = 1)
    {
        // The negative angle leans the face's normal toward -z, so the slab rises toward +z. The
        // box is half a metre thick on each side of its centre, and moving the centre 0.5 back
        // along the turned normal puts the top face on the origin at any tilt.
        var rotation = quaternion.RotateX(-math.radians(tilt_degrees));
        return BodyDesc.Static(new Entity(index, 1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(10, 0.5f, 10)),
            new RigidTransform(rotation, -0.5f * math.rotate(rotation, up)));
    }

    /// <summary>
    /// The same settings for all tests; one that needs another value changes its copy. MaxSlope is
    /// in radians, and a RigidBodyIndex of -1 matches no body, as bodies count from 0.
    /// </summary>
    private static Util.StepInput Input(PhysicsWorld world, float max_slope_degrees = 60) => new()
    {
        World = world,
        DeltaTime = 1f / 60f,
        Gravity = new float3(0, -9.81f, 0),
        Up = up,
        MaxIterations = 10,
        Tau = CharacterControllerSystem.k_DefaultTau,
        Damping = CharacterControllerSystem.k_DefaultDamping,
        SkinWidth = 0.02f,
        ContactTolerance = 0.1f,
        MaxSlope = math.radians(max_slope_degrees),
        RigidBodyIndex = -1,
        MaxMovementSpeed = 10,
    };

    /// <summary>
    /// Only a surface that faces upward, but less than the limit allows, gets a second plane. The
    /// vertical wall and the ceiling don't face upward, so they stay single planes and aren't
    /// marked too steep.
    /// </summary>
    public static TheoryData<string, float, int, bool> Surfaces => new()
    {
        // Normal · up ≈ 0.707 against cos 60° = 0.5: ground. ≈ 0.342: too steep, a wall before it.
        { "45 degree ground", 45, 1, false },
        { "70 degree ground", 70, 2, true },
        { "vertical wall", 90, 1, false },
        { "ceiling", 180, 1, false },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_surface_gives_one_plane_or_a_too_steep_one_behind_an_upright_max_slope_wall(string name, float tilt, int planes, bool too_steep)
    {
        _ = name;
        var world = World();
        var normal = math.rotate(quaternion.RotateX(-math.radians(tilt)), up);
        var constraints = new List<SurfaceConstraintInfo>();

        Util.CreateConstraint(world, up, -1, ColliderKey.Empty, float3.zero, normal, 0.5f, 0.02f, MathF.Cos(math.radians(60)), constraints);

        Assert.Equal(planes, constraints.Count);
        // The surface's own plane is added last, after the max-slope wall if there is one, so the
        // last entry is the surface in both cases.
        var surface = constraints[^1];
        Assert.Equal(too_steep, surface.IsTooSteep);
        // The hit distance less the skin: 0.5 - 0.02 = 0.48.
        Assert.Equal(0.48f, surface.Plane.Distance, 5);
        if (planes == 2)
        {
            var wall = constraints[0];
            Assert.True(wall.IsMaxSlope);
            // The wall is upright, so its normal has no part along up. It must also be scaled back
            // to length 1 after that part is taken out, or plane distances would be wrong.
            Assert.Equal(0f, math.dot(wall.Plane.Normal, up), 5);
            Assert.Equal(1f, math.length(wall.Plane.Normal), 5);
        }
    }

    [Fact]
    public void A_max_slope_wall_far_off_its_surface_doubles_the_distance_instead_of_dividing_by_a_small_cosine()
    {
        // A 25° surface (too steep under a 20° limit): the wall's horizontal normal is 65° from the surface's, cos 65° ≈ 0.42 < 0.5.
        var normal = math.rotate(quaternion.RotateX(-math.radians(25)), up);
        var c = new SurfaceConstraintInfo { Plane = new Plane(normal, 0.3f) };

        var wall = Util.CreateMaxSlopeConstraint(up, ref c);

        // Doubling gives 2 × 0.3 = 0.6, where dividing by the cosine would give about 0.71. The
        // surface is passed by reference, and the next check makes sure that its own distance
        // stays as it was.
        Assert.Equal(0.6f, wall.Plane.Distance, 5);
        Assert.Equal(0.3f, c.Plane.Distance);
    }

    [Fact]
    public void A_plane_within_the_skin_pushes_out_at_its_depth_per_second()
    {
        // A hit 0.01 away is nearer than the skin of 0.02, so the plane starts at 0.01 - 0.02 =
        // -0.01, which counts as penetration.
        var c = Util.CreateConstraintFromHit(World(), -1, ColliderKey.Empty, float3.zero, up, 0.01f, 0.02f);
        Assert.Equal(-0.01f, c.Plane.Distance, 6);

        Util.ResolveConstraintPenetration(ref c);

        Assert.Equal(0f, c.Plane.Distance);
        // The depth of 0.01 m has become a plane velocity of 0.01 m/s along the normal, and the
        // distance is now zero, so the solver sees a touching plane that moves outward.
        Assert.Equal(new float3(0, 0.01f, 0), c.Velocity);
    }

    /// <summary>
    /// Straight down, a gap along the normal grows to gap / cos tilt: 0.05 at 45° is about 0.071,
    /// and 0.025 at 70° is about 0.073. Both stay under the ContactTolerance of 0.1; 0.05 at 70°
    /// would be 0.146. The 0.5 gap is far outside it.
    /// </summary>
    public static TheoryData<string, float, float, CharacterSupportState, bool> Support => new()
    {
        { "level ground", 0, 0.05f, CharacterSupportState.Supported, true },
        { "45 degree ground", 45, 0.05f, CharacterSupportState.Supported, true },
        { "70 degree ground", 70, 0.025f, CharacterSupportState.Sliding, false },
        { "nothing within the probe", 0, 0.5f, CharacterSupportState.Unsupported, false },
    };

    [Theory]
    [MemberData(nameof(Support))]
    public void The_support_probe_tells_ground_from_slides_and_air(string name, float tilt, float gap, CharacterSupportState expected, bool has_normal)
    {
        _ = name;
        var world = World(Slab(tilt));
        var input = Input(world);
        // Lowest point of the capsule straight above the slab's top at the origin, lifted by the gap along the normal.
        var normal = math.rotate(quaternion.RotateX(-math.radians(tilt)), up);
        // The lower sphere's centre lies one radius plus the gap along the normal, and the feet
        // are 0.4 below that centre. At 45° with a gap of 0.05 the centre is at y ≈ 0.318 and the
        // feet at y ≈ -0.082.
        var position = normal * (0.4f + gap) - new float3(0, 0.4f, 0);

        var state = Util.CheckSupport(world, capsule, input, quaternion.identity, position, new controller_scratch(), null, out var n, out var v);

        Assert.Equal(expected, state);
        Assert.Equal(float3.zero, v);
        if (has_normal) Assert.True(math.dot(n, normal) > 0.999f, $"normal {n}");
        else if (expected == CharacterSupportState.Unsupported) Assert.Equal(float3.zero, n);
    }

    [Fact]
    public void No_passes_leave_position_and_velocity_as_they_were()
    {
        var world = World(Slab(0));
        // With no iterations the solver loop has nothing to run, so both ref arguments must come
        // back exactly as given, even with a velocity of 3 m/s.
        var input = Input(world) with { MaxIterations = 0 };
        var position = new float3(0, 0.02f, 0);
        var velocity = new float3(3, 0, 0);

        Util.CollideAndIntegrate(input, 1, true, capsule, quaternion.identity, ref position, ref velocity, [], new controller_scratch(), null, null);

        Assert.Equal(new float3(0, 0.02f, 0), position);
        Assert.Equal(new float3(3, 0, 0), velocity);
    }

    [Fact]
    public void Standing_still_on_a_dynamic_body_presses_it_down_by_the_units_weight_for_the_step()
    {
        var box = BodyDesc.Dynamic(new Entity(2, 1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(2, 0.5f, 2)),
            new RigidTransform(quaternion.identity, new float3(0, -0.5f, 0)), mass: 500);
        var world = World(box);
        // A contact as the solver would leave it: distance 0, facing up, on body 0, whose top is
        // at y = 0. The unit's velocity is zero too, so the only push left to find is its weight.
        var constraints = new List<SurfaceConstraintInfo>
        {
            new() { Plane = new Plane(up, 0f), RigidBodyIndex = 0, ColliderKey = ColliderKey.Empty, HitPosition = float3.zero, Touched = true },
        };
        var impulses = new List<DeferredCharacterImpulse>();
        var events = new List<StatefulCollisionEvent>();

        Util.CalculateAndStoreDeferredImpulsesAndCollisionEvents(Input(world), true, 80, float3.zero, constraints, impulses, events);

        var push = Assert.Single(impulses);
        Assert.Equal(new Entity(2, 1), push.Entity);
        // 9.81 / 60 = 0.1635 m/s a step, times the unit's 80 kg, whatever the box weighs.
        Assert.Equal(-0.1635f * 80, push.Impulse.y, 3);
        Assert.Equal(0f, push.Impulse.x);
        var e = Assert.Single(events);
        Assert.Equal(new Entity(2, 1), e.EntityB);
        // The event carries the same signed amount as the queued impulse, about -13.08, measured
        // along the contact normal, so pressing down on an upward plane is negative.
        Assert.Equal(-0.1635f * 80, e.Details.EstimatedImpulse, 3);
    }

    [Fact]
    public void Without_pushing_and_without_an_event_list_nothing_is_queued()
    {
        var box = BodyDesc.Dynamic(new Entity(2, 1), Collider.CreateBox(float3.zero, quaternion.identity, new float3(2, 0.5f, 2)),
            RigidTransform.identity, mass: 5);
        var world = World(box);
        // The plane is 0.1 deep and the unit moves into it at 3 m/s, so there would be something
        // to push. With pushing off the impulse list must stay empty, and a null event list has to
        // be accepted.
        var constraints = new List<SurfaceConstraintInfo> { new() { Plane = new Plane(up, -0.1f), RigidBodyIndex = 0, Touched = true } };
        var impulses = new List<DeferredCharacterImpulse>();

        Util.CalculateAndStoreDeferredImpulsesAndCollisionEvents(Input(world), false, 80, new float3(0, -3, 0), constraints, impulses, null);

        Assert.Empty(impulses);
    }

    [Fact]
    public void The_mass_a_push_meets_counts_the_turn_of_a_rotated_body_in_its_own_frame()
    {
        // A long thin box: hard to spin about its long axis, easy about the others. Pushed sideways at its end, it
        // turns about a short axis whatever way the box lies, so the answer must not depend on the box's turn.
        var collider = Collider.CreateBox(float3.zero, quaternion.identity, new float3(2, 0.1f, 0.1f));
        var lying = World(BodyDesc.Dynamic(new Entity(2, 1), collider, RigidTransform.identity, mass: 10));
        var turned = World(BodyDesc.Dynamic(new Entity(2, 1), collider, new RigidTransform(quaternion.RotateY(math.radians(90)), float3.zero), mass: 10));

        var along_x = Util.GetInvMassAtPoint(new float3(2, 0, 0), new float3(0, 0, 1), lying, 0);
        // The box is turned 90° about y, so its end now lies on z, and the push is turned with it.
        // Using the inertia in world axes would spin it about its easy long axis here and give an
        // inverse mass near 60 instead of about 0.4.
        var along_z = Util.GetInvMassAtPoint(new float3(0, 0, 2), new float3(1, 0, 0), turned, 0);

        // The straight part alone is 1 / 10 = 0.1. Turning adds 2² / 13.37 ≈ 0.3, with 13.37 = 10
        // / 3 × (2² + 0.1²) about a short axis, so passing 0.15 shows that the turn is counted.
        Assert.True(along_x > 0.1f * 1.5f, $"{along_x}");
        Assert.Equal(along_x, along_z, 4);
    }
}
