/*
 * Runs whole journeys through a movement_world: open ground, around a wall, across a large map, in
 * the air and by a character controller. Each test spawns its units, steps once, gives the orders,
 * and lets walk step the world until all units are in reach at the same moment. Tests that care
 * about the state after arrival step further or read the components afterwards. A step is a
 * sixtieth of a second, so 1200 steps are 20 seconds.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.movement.locomotion;

/// <summary>
/// Shares one collection with the other world-based tests, and xUnit does not run tests of the same
/// collection in parallel.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class walking_tests
{
    /// <summary>Steps until every unit stands within <paramref name="reach"/> of its destination; the steps it took, or −1.</summary>
    private static int walk(movement_world w, Entity[] units, float3[] destinations, int max_steps, float reach = 0.6f, Action? observe = null)
    {
        // The result is the loop index, counted from 0, so arrival in the first step returns 0 and
        // callers test for >= 0.
        for (var step = 0; step < max_steps; step++)
        {
            w.Step();
            // Runs before the arrival test, so the step that ends the walk is observed too.
            observe?.Invoke();
            var all = true;
            // Distance is horizontal only. A unit that arrived and was pushed out again counts as
            // missing, because all must be in reach in the same step.
            for (var i = 0; i < units.Length; i++) all &= math.distance(w.Position(units[i]).xz, destinations[i].xz) < reach;
            if (all) return step;
        }
        return -1;
    }

    [Fact]
    public void A_unit_walks_to_its_destination_faces_the_way_it_went_and_stops_there()
    {
        using var w = new movement_world();
        var unit = w.Unit(new float3(5, 0, 5));
        var destination = new float3(25, 0, 25);
        w.Step();
        w.Order(unit, destination);

        var steps = walk(w, [unit], [destination], 1200);

        // The way is about 28 m, so arriving in under 300 steps, 5 seconds, would mean more than 5
        // m/s: a jump and not a walk.
        Assert.InRange(steps, 300, 1200);
        // Two more seconds show that the unit holds its place and has not merely passed through
        // it.
        w.Step(120);
        Assert.True(math.distance(w.Position(unit).xz, destination.xz) < 0.6f, $"drifted to {w.Position(unit)}");
        Assert.True(math.length(w.EM.GetComponent<PhysicsVelocity>(unit).Linear.xz) < 0.05f);
        var forward = math.rotate(w.EM.GetComponent<LocalTransform>(unit).Rotation, new float3(0, 0, 1));
        // A dot product of 0.98 allows about 11 degrees off the diagonal.
        Assert.True(math.dot(forward, math.normalize(new float3(1, 0, 1))) > 0.98f, $"faces {forward}");
        Assert.True(w.EM.GetComponent<role_state_component>(unit).is_ground);
        Assert.Equal(1f, w.EM.GetComponent<physics_self_drive_power>(unit).rotate_power, 1e-3f);
    }

    [Fact]
    public void A_unit_ordered_behind_a_wall_walks_around_it()
    {
        // The wall stands across the straight line from x = 20 to x = 40 at z = 25, so the unit
        // has to leave that line to arrive.
        using var w = new movement_world(walls: (new float3(30, 1, 25), new float3(1, 1, 15)));
        var unit = w.Unit(new float3(20, 0, 25));
        w.Step();
        w.Order(unit, new float3(40, 0, 25));

        Assert.True(walk(w, [unit], [new float3(40, 0, 25)], 3000) >= 0, $"stopped at {w.Position(unit)}");
    }

    [Fact]
    public void Units_ordered_across_a_300_m_map_of_obstacles_arrive()
    {
        // Boxes of 2-6 m every 12 m or so: no straight line across, and a mesh of some 1,200 polygons that a 128-node
        // search cannot cross in one go.
        var walls = new List<(float3, float3)>();
        // The fixed seed gives the same map in each run, so a failure can be repeated.
        var random = new Random(11);
        for (var x = 20f; x < 280f; x += 12f)
        for (var z = 10f; z < 290f; z += 12f)
            walls.Add((new float3(x + random.Next(-2, 2), 1, z + random.Next(-2, 2)), new float3(1 + random.Next(0, 2), 1, 1 + random.Next(0, 2))));
        using var w = new movement_world(300f, walls: [.. walls]);
        float3[] starts = [new(4, 0, 20), new(4, 0, 150), new(4, 0, 280), new(150, 0, 4)];
        float3[] destinations = [new(296, 0, 280), new(296, 0, 150), new(296, 0, 20), new(150, 0, 296)];
        var units = starts.Select(s => w.Unit(s)).ToArray();
        w.Step();
        for (var i = 0; i < units.Length; i++) w.Order(units[i], destinations[i]);

        // 300-400 m at about 4 m/s: a little over a minute and a half; three minutes is the bound.
        var partial = false;
        // The flag is collected during the walk, since a later search may replace the plan; once
        // true it stays true.
        var steps = walk(w, units, destinations, 60 * 180, observe: () => partial |= units.Any(u => w.EM.GetComponent<nav_path_plan>(u).partial));

        Assert.True(steps >= 0, "stuck: " + string.Join(", ", units.Select(u => w.Position(u).ToString())));
        Assert.True(partial, "no search ran out of nodes: the map does not test what it should");
    }

    [Fact]
    public void A_flying_unit_flies_its_arc_and_holds_over_the_ground_at_its_destination()
    {
        using var w = new movement_world();
        var wasp = w.Unit(new float3(5, 1, 5), speed: 6, move: move_type.air, rotate_speed: 10);
        w.Step();
        w.Order(wasp, new float3(40, 0, 40));

        // Reach ignores height, so the altitude needs its own check below, after one more second
        // to settle.
        var steps = walk(w, [wasp], [new float3(40, 0, 40)], 1200, reach: 1f);

        Assert.True(steps >= 0, $"at {w.Position(wasp)}");
        w.Step(60);
        Assert.Equal(8f, w.Position(wasp).y, 0.5f);
        Assert.False(w.EM.GetComponent<physics_self_drive_power>(wasp).is_ground);
        var up = math.rotate(w.EM.GetComponent<LocalTransform>(wasp).Rotation, math.up());
        // An up component of 0.99 allows a tilt of about 8 degrees.
        Assert.True(up.y > 0.99f, $"tumbled: up {up}");
    }

    [Fact]
    public void A_controller_unit_walks_by_its_input_instead_of_its_body()
    {
        // The controller system is added to the world by name here; the other tests in this class
        // do without it.
        using var w = new movement_world(systems: [typeof(CharacterControllerSystem)]);
        var unit = w.Unit(new float3(5, 0, 5));
        // A controller unit's body is kinematic: the controller, not the contact solver, places it.
        w.EM.SetComponent(unit, PhysicsMass.CreateKinematic(w.EM.GetComponent<PhysicsCollider>(unit).Value!.MassProperties));
        w.EM.AddComponent(unit, new CharacterController
        {
            Gravity = new float3(0, -9.81f, 0), MaxMovementSpeed = 10, JumpUpwardsSpeed = 5, MaxSlope = math.radians(60), MaxIterations = 10,
            CharacterMass = 1, SkinWidth = 0.02f, ContactTolerance = 0.1f, AffectsPhysicsBodies = 1,
        });
        // The internal component has to name its own entity.
        w.EM.AddComponent(unit, new CharacterControllerInternal { Entity = unit });
        w.EM.AddComponent(unit, new aim_direction());
        w.Step();
        w.Order(unit, new float3(5, 0, 25));

        // The reach is twice the default, so this checks that the controller gets there, not how
        // exactly it stops.
        var steps = walk(w, [unit], [new float3(5, 0, 25)], 1500, reach: 1.2f);

        Assert.True(steps >= 0, $"at {w.Position(unit)}");
        Assert.Equal(CharacterSupportState.Supported, w.EM.GetComponent<CharacterControllerInternal>(unit).SupportedState);
        Assert.True(math.length(w.EM.GetComponent<PhysicsVelocity>(unit).Linear.xz) < 0.5f);
    }
}
