/*
 * Gives the character controller NaN, infinite or huge values, or a start inside a wall, and
 * checks what the unit does next. A test that counts log lines attaches a memory sink before it
 * builds its world, so nothing told during set-up or stepping is missed. The bad value goes in
 * through the unit's creation, its input or its components; the world is then stepped, and the
 * feet, the state and the number of matching error lines are read back.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Physics;
using Game.battle.movement;
using Game.Tests.core;

namespace Game.Tests.battle.movement.controller;

/// <summary>
/// Values no unit should carry: each is mended or refused, told once in the log, and nothing is flung away. The log
/// is the process's, so these run apart from tests that might write the same lines.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class controller_bad_input_tests
{
    /// <summary>
    /// Matches on a fixed piece of the message, so the values printed around it don't matter.
    /// Expecting exactly 1 after many steps is what proves the "told once" rule.
    /// </summary>
    private static int Count(MemoryLogSink log, string fragment) => log.Messages(LogLevel.Error).Count(m => m.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Movement_that_is_not_a_number_stands_the_unit_still_and_is_told_once()
    {
        using var log = MemoryLogSink.Attach();
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(0, 0.02f, 0));
        var other = w.Unit(new float3(5, 0.02f, 0));

        // The bad input is written again before each step, because the controller leaves zero in
        // its place, as the check on Input.Movement shows. That makes 60 bad inputs from two
        // units, and still one log line.
        for (var i = 0; i < 30; i++)
        {
            w.Walk(unit, new float2(float.NaN, 1));
            w.Walk(other, new float2(float.PositiveInfinity, 0));
            w.Step();
        }

        Assert.True(math.distance(new float2(0, 0), w.Feet(unit).xz) < 1e-4f, $"{w.Feet(unit)}");
        Assert.True(math.distance(new float2(5, 0), w.Feet(other).xz) < 1e-4f, $"{w.Feet(other)}");
        Assert.Equal(float2.zero, w.State(unit).Input.Movement);
        Assert.Equal(1, Count(log, "was asked to move by"));
    }

    [Fact]
    public void A_speed_that_is_not_a_number_stands_the_unit_still_and_is_told_once()
    {
        using var log = MemoryLogSink.Attach();
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: float.NaN);
        w.Walk(unit, new float2(0, 1));

        w.Step(30);

        Assert.True(PhysicsMath.IsFinite(w.Feet(unit)));
        Assert.True(math.length(w.Feet(unit).xz) < 1e-4f, $"{w.Feet(unit)}");
        Assert.Equal(1, Count(log, "which are not numbers"));
    }

    [Fact]
    public void Huge_speeds_and_jumps_are_held_to_the_speed_limit()
    {
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 1e30f);
        w.Settings(unit).JumpUpwardsSpeed = 1e30f;
        // Two steps on the ground come before the jump is asked for, since a jump needs support
        // under the unit.
        w.Step(2);
        w.Walk(unit, new float2(0, 1));
        w.Jump(unit);

        var last = w.Feet(unit);
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            var now = w.Feet(unit);
            Assert.True(PhysicsMath.IsFinite(now));
            // 10 m/s at most, a little over for the solver's own rounding.
            Assert.True(math.distance(now, last) <= 10f * controller_world.dt * 1.01f, $"step {i}: {last} to {now}");
            last = now;
        }
    }

    [Fact]
    public void A_unit_at_a_place_that_is_not_a_number_is_left_alone_and_told_once()
    {
        using var log = MemoryLogSink.Attach();
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(float.NaN, 0, 0));
        // A sound unit beside the broken one shows that the rest of the world is still simulated:
        // it has to drop from 2 m to the ground.
        var fine = w.Unit(new float3(3, 2, 0));

        w.Step(60);

        Assert.True(float.IsNaN(w.Feet(unit).x));
        Assert.InRange(w.Feet(fine).y, 0f, 0.12f);
        Assert.Equal(1, Count(log, "which is not a place"));
    }

    [Fact]
    public void A_fall_velocity_that_is_not_a_number_starts_again_from_rest()
    {
        using var log = MemoryLogSink.Attach();
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(0, 2, 0));
        // Written straight into the component, as if an earlier step had left it there. Starting
        // again from rest, a 2 m fall takes about 0.64 s, or 38 steps, so 90 steps leave time to
        // land.
        w.EM.GetComponentRef<CharacterControllerInternal>(unit).UnsupportedVelocity = new float3(0, float.NegativeInfinity, 0);

        w.Step(90);

        Assert.InRange(w.Feet(unit).y, 0f, 0.12f);
        Assert.True(PhysicsMath.IsFinite(w.State(unit).UnsupportedVelocity));
        Assert.Equal(1, Count(log, "carried a fall velocity of"));
    }

    [Fact]
    public void A_unit_that_starts_inside_a_wall_is_eased_out_and_never_flung()
    {
        using var log = MemoryLogSink.Attach();
        using var w = new controller_world();
        w.Ground();
        // The wall's face at x = 0.2: the capsule (radius 0.4, axis at x = 0.4) reaches 0.6 m into it.
        w.Box(new float3(1.2f, 1.5f, 0), new float3(1, 1.5f, 3));
        var unit = w.Unit(new float3(0.4f, 0.02f, 0));

        var last = w.Feet(unit);
        for (var i = 0; i < 240; i++)
        {
            w.Step();
            var now = w.Feet(unit);
            // At 60 steps a second the bound is about 0.168 m a step, so freeing the unit by one
            // 0.6 m jump would fail here.
            Assert.True(math.distance(now, last) < 10f * controller_world.dt * 1.01f, $"step {i}: {last} to {now}");
            last = now;
        }

        // With a radius of 0.4 the upper bound is 0.2 - 0.4 + 0.03 = -0.17, which allows 3 cm of
        // overlap with the wall. The lower bound of -0.3 catches a unit pushed much further than
        // it needed.
        Assert.InRange(w.Feet(unit).x, -0.3f, 0.2f - controller_world.radius + 0.03f);
        Assert.InRange(w.Feet(unit).y, -0.05f, 0.12f);
        Assert.Equal(1, Count(log, "inside a fixed body"));
    }
}
