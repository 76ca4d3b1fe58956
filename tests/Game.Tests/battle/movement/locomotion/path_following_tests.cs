/*
 * Checks how a unit picks its waypoint and derives its steering and facing, by calling the static
 * methods of character_move_input_system directly, with no world. Paths lie along the x axis, so a
 * waypoint is one number and a heading is plus or minus the speed. follow_path changes the agent
 * passed by reference, and the tests read the index, heading, steering and facing back from it.
 */
using Engine.Core.Mathematics;
using Game.battle.movement;

namespace Game.Tests.battle.movement.locomotion;

public sealed class path_following_tests
{
    /// <summary>
    /// The facing starts at 2 radians, neither identity nor along the path, so a facing that was
    /// kept can be told from one that was recomputed.
    /// </summary>
    private static navmesh_agent_component agent(int index = 1, float threshold = 0.5f) =>
        new() { reach_point_threshold = threshold, current_waypoint_index = index, move_target_rotation = quaternion.RotateY(2f) };

    private static nav_waypoint_component[] path(params float[] xs) => [.. xs.Select(x => new nav_waypoint_component(new float3(x, 0, 0)))];

    [Theory]
    [InlineData(4.5f, 4.5f, false)]
    [InlineData(-3f, 0f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(float.NaN, 0f, true)]
    [InlineData(float.PositiveInfinity, 0f, true)]
    [InlineData(float.NegativeInfinity, 0f, true)]
    public void The_actual_speed_is_the_speed_never_below_zero_and_a_speed_that_is_not_a_number_stands_still(float speed, float actual, bool bad)
    {
        // Negative infinity is flagged while -3 is not: an ordinary negative speed is only raised
        // to zero.
        Assert.Equal(actual, character_move_input_system.actual_speed(speed, out var flagged));
        Assert.Equal(bad, flagged);
    }

    [Theory]
    // Unit at 1.2 of (0, 1, 5): the middle waypoint is within reach, so it heads for the end.
    [InlineData(new[] { 0f, 1f, 5f }, 1, 1.2f, 2, 5f)]
    // Several waypoints passed in one step.
    [InlineData(new[] { 0f, 1f, 1.2f, 1.4f, 9f }, 1, 1.2f, 4, 9f)]
    // Within reach of the last waypoint: the index stays there and the heading still points at it.
    [InlineData(new[] { 0f, 5f }, 1, 4.8f, 1, 5f)]
    // A stored index beyond a list that became shorter is pulled back to its last waypoint.
    [InlineData(new[] { 0f, 3f }, 7, 0f, 1, 3f)]
    // A negative index reads from the start, never before it.
    [InlineData(new[] { 0f, 3f, 6f }, -4, 0f, 1, 3f)]
    public void The_unit_heads_for_the_first_waypoint_out_of_reach(float[] xs, int index, float at, int expected_index, float target_x)
    {
        var a = agent(index);
        a.destination_valid = new float3(xs[^1], 0, 0);
        // With a threshold of 0.5 and the unit at 1.2, the waypoints 1, 1.2 and 1.4 are at most
        // 0.2 away and are skipped in one call, which leaves index 4 at x = 9.
        character_move_input_system.follow_path(ref a, path(xs), new float3(at, 0, 0), 6f);

        Assert.Equal(expected_index, a.current_waypoint_index);
        var expected = target_x > at ? new float3(6, 0, 0) : target_x < at ? new float3(-6, 0, 0) : float3.zero;
        Assert.Equal(expected, a.way_point_heading);
        // Before any avoidance has run, the steering equals the plain heading.
        Assert.Equal(a.way_point_heading, a.avoid_steering);
    }

    [Fact]
    public void An_empty_list_heads_straight_in_three_dimensions_for_the_wanted_destination()
    {
        var a = agent();
        // A 3-4-5 triangle: the destination is 5 away, so a speed of 10 doubles the offset to (0,
        // 6, 8).
        a.destination_expect = new float3(0, 3, 4);
        character_move_input_system.follow_path(ref a, [], float3.zero, 10f);

        Assert.Equal(new float3(0, 3, 4), a.destination_valid);
        Assert.Equal(new float3(0, 6, 8), a.avoid_steering);
        // The facing is along the steering's horizontal part.
        Assert.Equal(new float3(0, 0, 1), math.rotate(a.move_target_rotation, new float3(0, 0, 1)));
    }

    [Fact]
    public void An_arrived_unit_keeps_its_facing_and_an_unarrived_one_without_speed_faces_world_forward()
    {
        var arrived = agent();
        // 0.3 is inside the threshold of 0.5, so the unit counts as arrived.
        arrived.destination_valid = new float3(0.3f, 0, 0);
        character_move_input_system.follow_path(ref arrived, path(0f, 0.3f), float3.zero, 6f);
        Assert.Equal(quaternion.RotateY(2f), arrived.move_target_rotation);

        var stopped = agent();
        stopped.destination_valid = new float3(8, 0, 0);
        // Speed zero gives a zero steering, which has no direction to face, so the result is
        // identity and not the stored facing.
        character_move_input_system.follow_path(ref stopped, path(0f, 8f), float3.zero, 0f);
        Assert.Equal(float3.zero, stopped.avoid_steering);
        Assert.Equal(quaternion.identity, stopped.move_target_rotation);
    }

    [Fact]
    public void A_position_that_is_not_a_number_steers_nowhere()
    {
        var a = agent();
        a.destination_valid = new float3(8, 0, 0);
        character_move_input_system.follow_path(ref a, path(0f, 8f), new float3(float.NaN, 0, 0), 6f);
        Assert.Equal(float3.zero, a.avoid_steering);
        // The rotation must stay finite as well, or the NaN would reach the unit's turning.
        Assert.True(math.all(math.isfinite(a.move_target_rotation.value)));
    }
}
