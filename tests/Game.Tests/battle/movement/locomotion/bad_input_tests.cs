/*
 * Feeds movement broken numbers, a missing mesh and a blocked spawn point, and checks the
 * behaviour and the log together. Each test attaches a memory log sink before it builds its
 * movement_world, gives its orders, steps the world, then reads positions, velocities and
 * messages. Three of the four tests also send a healthy walker across the map, which shows that
 * the broken unit did not stop the shared update.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.movement.locomotion;

/// <summary>Broken data reaching movement: each case is reported once, nothing throws, and the other units walk on.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class bad_input_tests
{
    private static bool finite(PhysicsVelocity v) => math.all(math.isfinite(v.Linear)) && math.all(math.isfinite(v.Angular));

    /// <summary>A second, healthy unit that must reach (30, 0, 30) while the broken one misbehaves.</summary>
    private static void assert_healthy_walks(movement_world w, Entity healthy)
    {
        // Stops early on arrival and gives up after 1200 steps. A NaN position ends the loop at
        // once, since NaN >= 0.6 is false, and then fails the assertion, since NaN < 0.6 is false
        // too.
        for (var step = 0; step < 1200 && math.distance(w.Position(healthy).xz, new float2(30, 30)) >= 0.6f; step++) w.Step();
        Assert.True(math.distance(w.Position(healthy).xz, new float2(30, 30)) < 0.6f, $"the healthy unit stopped at {w.Position(healthy)}");
    }

    private static Entity healthy(movement_world w)
    {
        var unit = w.Unit(new float3(10, 0, 10));
        w.Order(unit, new float3(30, 0, 30));
        return unit;
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_speed_that_is_not_a_finite_number_stands_the_unit_still(float speed)
    {
        using var log = MemoryLogSink.Attach();
        using var w = new movement_world();
        // Two broken units are needed: with one, the single-message check below could not tell one
        // report in total from one report per unit.
        var broken = new[] { w.Unit(new float3(5, 0, 5), speed), w.Unit(new float3(5, 0, 8), speed) };
        foreach (var u in broken) w.Order(u, new float3(40, 0, 40));
        var walker = healthy(w);

        assert_healthy_walks(w, walker);

        Assert.All(broken, u =>
        {
            // Measured from (5, 5) for both units. The second starts 3 m away at (5, 8), so 3.5 m
            // leaves it only half a metre to drift outward.
            Assert.True(math.distance(w.Position(u).xz, new float2(5, 5)) < 3.5f);
            Assert.True(finite(w.EM.GetComponent<PhysicsVelocity>(u)));
        });
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("which is not finite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_position_or_destination_that_is_not_a_number_gets_no_path_and_no_broken_velocity()
    {
        using var log = MemoryLogSink.Attach();
        using var w = new movement_world();
        var lost = w.Unit(new float3(5, 0, 5));
        w.Order(lost, new float3(float.NaN, 0, 20));
        var nowhere = w.Unit(new float3(8, 0, 5));
        // The position is overwritten after the spawn, so the unit is created normally and only
        // then becomes infinite.
        w.EM.SetComponent(nowhere, LocalTransform.FromPosition(new float3(float.PositiveInfinity, 0, 0)));
        var walker = healthy(w);

        assert_healthy_walks(w, walker);

        Assert.True(finite(w.EM.GetComponent<PhysicsVelocity>(lost)));
        Assert.True(math.distance(w.Position(lost).xz, new float2(5, 5)) < 1f, $"{w.Position(lost)}");
        // Both units carry a value that is not finite, yet one matching error is expected for the
        // pair.
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("navigation: unit", StringComparison.Ordinal) && m.Contains("not finite", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 42)]
    public void Without_a_mesh_for_its_agent_type_a_unit_heads_straight_for_its_destination(bool mesh, int agent_type_id)
    {
        using var log = MemoryLogSink.Attach();
        using var w = new movement_world(mesh: mesh);
        var units = new[] { w.Unit(new float3(10, 0, 10)), w.Unit(new float3(12, 0, 10)) };
        foreach (var u in units)
        {
            // Written through a reference, so the component changes in place. With a mesh present,
            // the id 42 must still find none.
            w.EM.GetComponentRef<navmesh_agent_component>(u).agent_type_id = agent_type_id;
            w.Order(u, new float3(30, 0, 30));
        }

        w.Step(900);

        Assert.True(math.distance(w.Position(units[0]).xz, new float2(30, 30)) < 0.6f, $"{w.Position(units[0])}");
        Assert.Empty(w.Waypoints(units[0]));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("is not on any mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void A_unit_spawned_inside_an_obstacle_is_reported_and_gets_out_to_its_destination()
    {
        using var log = MemoryLogSink.Attach();
        // The unit starts half a metre from the middle of this box, on the side of its
        // destination.
        using var w = new movement_world(walls: (new float3(20, 1, 20), new float3(3, 1, 3)));
        var stuck = w.Unit(new float3(20.5f, 0, 20));
        w.Order(stuck, new float3(40, 0, 20));
        var walker = healthy(w);

        assert_healthy_walks(w, walker);
        // The steps already spent on the walker count for the stuck unit too; these 600 come on
        // top.
        w.Step(600);

        Assert.True(math.distance(w.Position(stuck).xz, new float2(40, 20)) < 0.6f, $"{w.Position(stuck)}");
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("inside an obstacle", StringComparison.Ordinal));
    }
}
