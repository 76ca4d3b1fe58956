/*
 * Checks the avoidance solver on hand-made agents in the plane, without a world. orca_line turns
 * one neighbour into a half-plane of allowed velocities, and ComputeNewVelocity picks the velocity
 * nearest the preferred one within those half-planes and the speed limit. Tests with one neighbour
 * therefore check the line first and the solved velocity after it.
 */
using Engine.Core.Mathematics;
using Game.battle.movement;

namespace Game.Tests.battle.movement.locomotion;

public sealed class rvo_tests
{
    /// <summary>
    /// The default limit of 100 is far above the speeds used, so it binds only where a test lowers
    /// it.
    /// </summary>
    private static Rvo2AgentComponent agent(float2 position, float2 velocity = default, float radius = 1f, float max_speed = 100f) =>
        new() { position_ = position, velocity_ = velocity, radius_ = radius, maxSpeed_ = max_speed };

    private static float2 solve(in Rvo2AgentComponent self, float2 preferred, params Rvo2AgentComponent[] others)
    {
        var neighbours = others.Select(o => new Neibor_Agent { neibor_agent = o }).ToArray();
        Rvo2Simulator.ComputeNewVelocity(self, neighbours, preferred, out var result);
        return result;
    }

    [Theory]
    [InlineData(3f, 4f, 100f, 3f, 4f)]
    [InlineData(30f, 40f, 10f, 6f, 8f)]
    public void Without_neighbours_the_preferred_velocity_is_kept_within_the_speed_limit(float x, float y, float max, float rx, float ry)
    {
        // (30, 40) has length 50, so a limit of 10 scales it by a fifth to (6, 8) and keeps its
        // direction.
        var v = solve(agent(float2.zero, max_speed: max), new float2(x, y));
        Assert.Equal(rx, v.x, 1e-4f);
        Assert.Equal(ry, v.y, 1e-4f);
    }

    [Fact]
    public void A_neighbour_ahead_caps_the_approach_at_its_half_of_the_gap_within_the_time_horizon()
    {
        var ahead = agent(new float2(10, 0));
        var line = Rvo2Simulator.orca_line(agent(float2.zero), ahead);
        // The gap is 10 less two radii of 1, so 8. This agent's half is 4, and 16 m/s covers that
        // in 0.25 s.
        Assert.Equal(new float2(16, 0), line.point);
        Assert.Equal(new float2(0, 1), line.direction);
        var v = solve(agent(float2.zero), new float2(20, 0), ahead);
        Assert.Equal(16f, v.x, 1e-4f);
        Assert.Equal(0f, v.y, 1e-4f);
    }

    [Fact]
    public void Overlapping_agents_move_apart()
    {
        var overlapping = agent(new float2(1, 0));
        // The centres are 1 apart where the radii need 2. Half of that overlap is 0.5, and leaving
        // it in 0.25 s takes 2 m/s, even with a preferred velocity of zero.
        Assert.Equal(new float2(-2, 0), Rvo2Simulator.orca_line(agent(float2.zero, max_speed: 10), overlapping).point);
        var v = solve(agent(float2.zero, max_speed: 10), float2.zero, overlapping);
        Assert.Equal(-2f, v.x, 1e-4f);
        Assert.Equal(0f, v.y, 1e-4f);
    }

    [Fact]
    public void Boxed_in_from_every_side_the_velocity_breaks_the_constraints_least_and_stays_within_the_speed_limit()
    {
        // Each neighbour is 1.5 away where the radii need 2, so each asks for a retreat and no
        // velocity satisfies all eight. Only finiteness and the limit are asserted.
        var around = Enumerable.Range(0, 8)
            .Select(i => agent(new float2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4)) * 1.5f, radius: 1f))
            .ToArray();
        var v = solve(agent(float2.zero, max_speed: 5), new float2(5, 0), around);
        Assert.True(math.all(math.isfinite(v)));
        Assert.True(math.length(v) <= 5f + 1e-3f, $"{v}");
    }

    [Fact]
    public void Neighbours_compare_by_squared_distance_nearest_first()
    {
        var list = new[] { new Rvo2AgentComponent { distSq = 9 }, new Rvo2AgentComponent { distSq = 1 }, new Rvo2AgentComponent { distSq = 4 } };
        Array.Sort(list, new compare_neibour());
        Assert.Equal([1f, 4f, 9f], list.Select(a => a.distSq));
        Assert.Equal((10, 1000), (PathFlockingSettings.Default.cell_size, PathFlockingSettings.Default.z_offset));
    }
}
