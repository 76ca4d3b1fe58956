using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.movement;
using Game.Tests.core;

namespace Game.Tests.battle.movement.locomotion;

/// <summary>
/// A computer-driven commander: the locomotion chain writes its controller's input and the controller walks its
/// kinematic body, which (as the commander's template has it) nothing damps.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class controller_walking_tests
{
    private static Entity commander(movement_world w, float3 at, float yaw_degrees)
    {
        var unit = w.Unit(at, speed: 5f);
        w.EM.SetComponent(unit, PhysicsMass.CreateKinematic(w.EM.GetComponent<PhysicsCollider>(unit).Value!.MassProperties));
        w.EM.RemoveComponent<PhysicsDamping>(unit);
        w.EM.SetComponent(unit, LocalTransform.FromPositionRotation(movement_world.Origin + at, quaternion.RotateY(math.radians(yaw_degrees))));
        w.EM.AddComponent(unit, new CharacterController
        {
            Gravity = new float3(0, -9.81f, 0), MaxMovementSpeed = 10, JumpUpwardsSpeed = 5, MaxSlope = math.radians(50), MaxIterations = 10,
            CharacterMass = 150, SkinWidth = 0.02f, ContactTolerance = 0.1f, AffectsPhysicsBodies = 1,
        });
        w.EM.AddComponent(unit, new CharacterControllerInternal { Entity = unit });
        w.EM.AddComponent(unit, new aim_direction());
        return unit;
    }

    private static float yaw_rate(movement_world w, Entity unit) =>
        MotionMath.GetAngularVelocityWorldSpace(w.EM.GetComponent<PhysicsVelocity>(unit), w.EM.GetComponent<PhysicsMass>(unit),
            w.EM.GetComponent<LocalTransform>(unit).Rotation).y;

    /// <summary>
    /// Sent to a point just short of a crowd of units, from any facing: the commander turns once, walks there, stops on
    /// it and stands still, facing the way it went, and never shoves the crowd.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void A_controller_unit_walks_to_its_point_stops_there_and_leaves_the_crowd_alone(float yaw_degrees)
    {
        using var w = new movement_world(systems: [typeof(CharacterControllerSystem)]);
        var start = new float3(20, 0, 8);
        var goal = new float3(20, 0, 20);
        var unit = commander(w, start, yaw_degrees);
        var crowd = new List<(Entity unit, float3 at)>();
        for (var x = 0; x < 5; x++)
        for (var z = 0; z < 3; z++)
        {
            var at = new float3(17.6f + x * 1.2f, 0, 21.3f + z * 1.2f);
            crowd.Add((w.Unit(at), at));
        }
        w.Step();
        w.Order(unit, goal);

        var walked = 0f;
        var last = w.Position(unit);
        var shoved = 0f;
        for (var step = 0; step < 600; step++)
        {
            w.Step();
            var p = w.Position(unit);
            walked += math.distance(p.xz, last.xz);
            last = p;
            foreach (var (mate, at) in crowd) shoved = math.max(shoved, math.distance(w.Position(mate).xz, at.xz));
        }

        Assert.True(math.distance(last.xz, goal.xz) < 0.15f, $"stopped at {last}");
        Assert.True(walked < 13f, $"walked {walked} m for 12 m: it wandered");
        Assert.True(shoved < 0.05f, $"shoved a unit of the crowd {shoved} m");
        Assert.True(math.abs(yaw_rate(w, unit)) < 0.01f, $"still turning at {yaw_rate(w, unit)} rad/s");
        var forward = math.rotate(w.EM.GetComponent<LocalTransform>(unit).Rotation, new float3(0, 0, 1));
        Assert.True(forward.z > 0.98f, $"faces {forward}");
        Assert.Equal(float2.zero, w.EM.GetComponent<CharacterControllerInternal>(unit).Input.Movement);
    }

    /// <summary>
    /// Keeping a formation slot that marches on at 2.5 m/s from 2.5 m behind it, the commander catches up and stays on
    /// it, walking no further than the slot went: it never circles the slot.
    /// </summary>
    [Fact]
    public void A_controller_unit_catches_up_with_a_marching_slot_and_keeps_to_it()
    {
        using var w = new movement_world(120f, systems: [typeof(CharacterControllerSystem)]);
        var start = new float3(10, 0, 30);
        var unit = commander(w, start - new float3(1.5f, 0, 2f), 90f);
        w.Step();

        var worst = 0f;
        var walked = 0f;
        var last = w.Position(unit);
        const int steps = 1200;
        for (var step = 0; step < steps; step++)
        {
            var slot = start + new float3(step * 2.5f / 60f, 0, 0);
            w.Order(unit, slot);
            w.Step();
            var p = w.Position(unit);
            walked += math.distance(p.xz, last.xz);
            last = p;
            if (step >= 120) worst = math.max(worst, math.distance(p.xz, slot.xz));
        }

        Assert.True(worst < 0.3f, $"fell {worst} m off its slot");
        Assert.True(walked < steps * 2.5f / 60f + 3f, $"walked {walked} m behind a slot that went {steps * 2.5f / 60f} m");
    }
}
