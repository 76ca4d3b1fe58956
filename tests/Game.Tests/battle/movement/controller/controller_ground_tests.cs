/*
 * Covers the controller's basic motion on a flat floor: walking by input, standing, falling and
 * jumping. A test places a unit on or above the ground, steps the world at 60 steps a second, and
 * compares the transform with the controller's support state and velocities. Jump tests read the
 * state after single steps, because the request is used up in the first one and gravity shows only
 * from the second.
 */
using Engine.Core.Mathematics;
using Game.battle.movement;

namespace Game.Tests.battle.movement.controller;

/// <summary>Walking, standing, falling and jumping on plain ground.</summary>
public sealed class controller_ground_tests
{
    /// <summary>
    /// Input gives a direction, not a share of the speed. Lengths of 0.001 and 1.41 must both cover
    /// the same 2.5 m in one second, which is why the expected directions are unit vectors.
    /// </summary>
    public static TheoryData<string, float2, float3> Directions => new()
    {
        { "ahead", new float2(0, 1), new float3(0, 0, 1) },
        { "a tiny push walks at full speed", new float2(0, 0.001f), new float3(0, 0, 1) },
        { "right", new float2(1, 0), new float3(1, 0, 0) },
        { "back and left", new float2(-1, -1), math.normalize(new float3(-1, 0, -1)) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Input_walks_the_unit_at_its_speed_along_the_ground_in_its_own_frame(string name, float2 input, float3 direction)
    {
        _ = name;
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 2.5f);
        w.Step(2);
        w.Walk(unit, input);

        w.Step(60);

        var moved = w.Feet(unit) - new float3(0, 0.02f, 0);
        Assert.Equal(2.5f, math.length(moved.xz), 1);
        Assert.True(math.dot(math.normalize(moved), direction) > 0.999f, $"moved {moved}");
        Assert.InRange(w.Feet(unit).y, 0f, 0.03f);
        Assert.Equal(CharacterSupportState.Supported, w.State(unit).SupportedState);
        Assert.Equal(2.5f, math.length(w.State(unit).Velocity.Linear), 2);
    }

    [Fact]
    public void Without_input_a_unit_on_the_ground_stands_still_and_is_never_turned()
    {
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(1, 0.02f, 2), yaw_degrees: 30);
        var before = w.EM.GetComponent<Engine.Entities.Transforms.LocalTransform>(unit);

        w.Step(60);

        var after = w.EM.GetComponent<Engine.Entities.Transforms.LocalTransform>(unit);
        Assert.Equal(before.Position.x, after.Position.x, 4);
        Assert.Equal(before.Position.z, after.Position.z, 4);
        // Rotation and scale are compared exactly, unlike the position: the controller has no
        // reason to write either, so even rounding drift would be a change in behaviour.
        Assert.Equal(before.Rotation, after.Rotation);
        Assert.Equal(before.Scale, after.Scale);
        Assert.Equal(CharacterSupportState.Supported, w.State(unit).SupportedState);
    }

    [Fact]
    public void A_unit_in_the_air_falls_and_lands_on_the_ground()
    {
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(0, 3, 0));

        w.Step(2);
        Assert.Equal(CharacterSupportState.Unsupported, w.State(unit).SupportedState);
        Assert.True(w.State(unit).UnsupportedVelocity.y < 0);

        // A 3 m fall takes about 0.78 s, or 47 steps, so 120 steps include the landing and some
        // rest after it.
        w.Step(120);
        // Landing stops the fall wherever the probe first finds ground: within its reach plus the skin.
        Assert.InRange(w.Feet(unit).y, 0f, 0.12f);
        var landed = w.Feet(unit);
        w.Step(30);
        // Exact equality on purpose: a resting unit must not creep, not even by rounding, over 30
        // more steps.
        Assert.Equal(landed, w.Feet(unit));
        Assert.Equal(CharacterSupportState.Supported, w.State(unit).SupportedState);
        Assert.Equal(float3.zero, w.State(unit).UnsupportedVelocity);
    }

    [Fact]
    public void A_jump_leaves_the_ground_at_the_jump_speed_and_gravity_brings_the_unit_back()
    {
        using var w = new controller_world();
        w.Ground();
        var unit = w.Unit(new float3(0, 0.02f, 0));
        w.Step(2);
        w.Jump(unit);

        w.Step();
        var s = w.State(unit);
        Assert.True(s.IsJumping);
        Assert.Equal(CharacterSupportState.Unsupported, s.SupportedState);
        // On the step that takes off the velocity is exactly the jump speed, with no gravity taken
        // from it yet. The next step takes the first 9.81 / 60 = 0.1635 and leaves about 4.84.
        Assert.Equal(new float3(0, 5, 0), s.UnsupportedVelocity);
        // The request is used up by the jump, so one press can't start a second one on landing.
        Assert.Equal(0, s.Input.Jumped);

        w.Step();
        Assert.Equal(5 - 9.81f * controller_world.dt, w.State(unit).UnsupportedVelocity.y, 4);
        var peak = 0f;
        // Rising and falling at 5 m/s take about 1.02 s together, or 61 steps, so 90 steps hold
        // both the peak and the landing checked below.
        for (var i = 0; i < 90; i++)
        {
            w.Step();
            peak = math.max(peak, w.Feet(unit).y);
        }
        // 5² / (2 × 9.81) ≈ 1.27 m.
        Assert.InRange(peak, 1.1f, 1.35f);
        Assert.False(w.State(unit).IsJumping);
        Assert.Equal(CharacterSupportState.Supported, w.State(unit).SupportedState);
    }
}
