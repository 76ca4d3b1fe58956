/*
 * Checks how units get their waypoints: ground paths on the mesh, arcs for flyers, and the rule
 * that decides whether a new answer replaces the current path. The world tests place a unit, give
 * it an order, step the world and read back the agent and its waypoints; rooted keeps the unit in
 * place, so only path finding changes the result. Flyer tests call warm before the order, since
 * their probes need a collision world that exists only after a physics step. Agent destinations
 * are in world coordinates while expected points are relative to movement_world.Origin, so the
 * origin is subtracted before comparing. The plan tests need no world and call nav_path_plan
 * directly.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.movement.navigation;

[Collection(GameFlowCollection.Name)]
public sealed class pathfinding_system_tests
{
    /// <summary>A unit that path finding serves but locomotion leaves where it is.</summary>
    private static Entity rooted(movement_world w, float3 position, move_type move = move_type.ground)
    {
        var unit = w.Unit(position, move: move);
        // The unit would otherwise walk during the steps, and the start of its path would drift
        // away from the position the test gave it.
        w.EM.GetComponentRef<role_state_component>(unit).cannot_translate = true;
        return unit;
    }

    /// <summary>One step, so the probes meet the collision world the physics step builds; the next search comes at once.</summary>
    private static void warm(movement_world w, Entity unit)
    {
        w.Step();
        // The search timer has run since the first step's search; at zero the next step searches
        // again instead of about half a second later.
        w.EM.GetComponentRef<navmesh_agent_component>(unit).timer = 0;
    }

    [Fact]
    public void The_destination_is_mapped_every_step_and_a_path_searched_in_the_first_step_then_every_half_second()
    {
        using var w = new movement_world();
        var unit = rooted(w, new float3(5, 0, 5));
        var searches = new List<int>();
        for (var step = 0; step < 100; step++)
        {
            // The goal moves 0.1 m each step, so a mapping left over from the step before would
            // miss by 0.1 m and fail the 1e-3 check.
            w.Order(unit, new float3(40, 0, 10 + step * 0.1f));
            // 99 serves as a marker: a ground search sets the index to 1, so reading 1 after the
            // step shows that a search ran in it.
            w.EM.GetComponentRef<navmesh_agent_component>(unit).current_waypoint_index = 99;
            w.Step();
            if (w.Agent(unit).current_waypoint_index == 1) searches.Add(step);
            Assert.True(math.distance(new float3(40, 0, 10 + step * 0.1f), w.Waypoints(unit)[^1]) < 1e-3f, $"step {step}: {w.Waypoints(unit)[^1]}");
            Assert.Equal(w.Waypoints(unit)[^1], w.Agent(unit).destination_valid - movement_world.Origin);
        }
        // Searches fall at step 0 and then near 30, 60 and 90; with gaps of 30 or 31 the fifth
        // would come at step 120 or later, past the loop's end.
        Assert.Equal(4, searches.Count);
        Assert.Equal(0, searches[0]);
        // The timer is a running float sum of 1/60 s steps: every 30th or 31st step.
        Assert.All(searches.Zip(searches.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 30, 31));
    }

    [Fact]
    public void Before_any_search_a_unit_gets_its_mapped_destination_as_its_only_waypoint()
    {
        using var w = new movement_world();
        var unit = rooted(w, new float3(5, 0, 5));
        // With 100 s left on the timer no search can start in the single step below. The order
        // lies 4 m up, so the expected height of 0 also shows that the waypoint is the mapped
        // point and not the raw one.
        w.EM.GetComponentRef<navmesh_agent_component>(unit).timer = 100;
        w.Order(unit, new float3(30, 4, 30));

        w.Step();

        Assert.Equal([new float3(30, 0, 30)], w.Waypoints(unit));
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(3f, 2)]
    public void On_one_polygon_the_path_is_the_start_and_the_end_and_the_end_alone_when_they_are_the_same(float away, int corners)
    {
        using var w = new movement_world();
        var unit = rooted(w, new float3(5, 0, 5));
        w.Order(unit, new float3(5 + away, 0, 5));

        w.Step();

        Assert.Equal(corners, w.Waypoints(unit).Length);
        // The index is 1 in both cases; for the path of a single corner that is already one past
        // its last element.
        Assert.Equal(1, w.Agent(unit).current_waypoint_index);
        Assert.Equal(new float3(5 + away, 0, 5), w.Waypoints(unit)[^1]);
    }

    [Fact]
    public void A_path_around_a_wall_turns_at_the_wall_ends_and_every_leg_stays_clear_of_it()
    {
        // The wall covers x 29 to 31 and z 10 to 40, so the direct line at z = 25 from x = 20 to x
        // = 40 runs into its middle.
        var wall = (center: new float3(30, 1, 25), half: new float3(1, 1, 15));
        using var w = new movement_world(walls: wall);
        var unit = rooted(w, new float3(20, 0, 25));
        w.Order(unit, new float3(40, 0, 25));

        w.Step();

        var path = w.Waypoints(unit);
        // Start, one turn at each of the two corners of a wall end, and the goal make four; one
        // more corner is tolerated.
        Assert.InRange(path.Length, 4, 5);
        Assert.Equal(new float3(40, 0, 25), path[^1]);
        for (var i = 1; i < path.Length; i++)
            for (var t = 0f; t <= 1f; t += 0.05f)
            {
                var p = math.lerp(path[i - 1], path[i], t);
                Assert.False(MathF.Abs(p.x - 30) < 1f && MathF.Abs(p.z - 25) < 15f, $"leg {i} passes through the wall at {p}");
            }
    }

    [Fact]
    public void A_destination_off_the_mesh_keeps_the_last_reachable_one_and_is_reported_once()
    {
        using var log = MemoryLogSink.Attach();
        using var w = new movement_world();
        var units = new[] { rooted(w, new float3(5, 0, 5)), rooted(w, new float3(8, 0, 8)) };
        foreach (var u in units) w.Order(u, new float3(20, 0, 20));
        w.Step();

        foreach (var u in units) w.Order(u, new float3(500, 0, 500));
        // 40 steps of 1/60 s are longer than the half-second search interval, so each unit has a
        // search as well as its mappings to fail on, and still one warning is expected for both
        // units together.
        w.Step(40);

        Assert.All(units, u => Assert.Equal(new float3(20, 0, 20), w.Agent(u).destination_valid - movement_world.Origin));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("is not on the mesh", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(12f, 12f)]
    public void A_flying_arc_runs_over_the_ground_capped_at_the_maps_ceiling(float y_max, float cap)
    {
        using var w = new movement_world(y_max: y_max);
        // Centre height 20 plus half height 20 puts the tower's top at 40 m, so the uncapped end
        // would be at 40 + 8 = 48 m. Both ceilings are lower, which gives 25 or 12.
        w.Static(new float3(40, 20, 40), new float3(10, 20, 10), layer_mask.envir);
        var unit = rooted(w, new float3(5, 1, 5), move_type.air);
        warm(w, unit);
        w.Order(unit, new float3(40, 30, 40));

        w.Step();

        var arc = w.Waypoints(unit);
        Assert.Equal(4, arc.Length);
        // Start 8 m over the ground, the end 8 m over the tower top but under the ceiling.
        Assert.True(math.distance(new float3(5, 8, 5), arc[0]) < 1e-3f, $"{arc[0]}");
        Assert.True(math.distance(new float3(40, math.min(48, cap), 40), arc[3]) < 1e-3f, $"{arc[3]}");
        Assert.All(arc, p => Assert.True(p.y <= cap, $"{p}"));
        Assert.Equal(arc[3], w.Agent(unit).destination_valid - movement_world.Origin);
        // Unlike a ground path, the arc leaves the waypoint index alone.
        Assert.Equal(0, w.Agent(unit).current_waypoint_index);
    }

    [Theory]
    [InlineData(true, true, 0f)]
    [InlineData(true, false, 8f)]
    [InlineData(false, true, 8f)]
    public void A_flying_unit_snaps_to_the_raw_point_only_while_its_aim_is_valid(bool snap, bool aiming, float height)
    {
        using var w = new movement_world();
        var unit = rooted(w, new float3(5, 1, 5), move_type.air);
        w.EM.GetComponentRef<navmesh_agent_component>(unit).air_unit_snap_destination = snap;
        var target = aiming ? new role_skill_target { target_point = new float3(1, 1, 1) } : role_skill_target.Null;
        w.EM.AddComponent(unit, new aim_direction { aim_target = target });
        warm(w, unit);
        w.Order(unit, new float3(30, 0, 30));

        w.Step();

        // Index 3 is the end of the four-point arc.
        Assert.True(math.distance(new float3(30, height, 30), w.Waypoints(unit)[3]) < 1e-3f, $"{w.Waypoints(unit)[3]}");
    }

    [Fact]
    public void A_wall_between_a_flyer_and_the_middle_of_its_arc_lifts_the_second_point_aside_and_over_it()
    {
        using var w = new movement_world();
        // The wall spans x 14 to 16, y 0 to 30 and z 1 to 9, so it blocks a flight along z = 5 at
        // 8 m.
        w.Static(new float3(15, 15, 5), new float3(1, 15, 4), layer_mask.envir);
        var unit = rooted(w, new float3(5, 1, 5), move_type.air);
        warm(w, unit);
        w.Order(unit, new float3(45, 0, 5));

        w.Step();

        // Heading +x, the ray meets the wall's near face (x = 14) at flight height; the point steps 3 m aside and 3 m up.
        var second = w.Waypoints(unit)[1];
        Assert.Equal(14f, second.x, 1e-3f);
        // Flight height 8 plus 3 gives 11; below, z = 5 plus 3 gives 8.
        Assert.Equal(11f, second.y, 1e-3f);
        Assert.Equal(8f, second.z, 1e-3f);
    }
}

/// <summary>
/// Tests the keep-or-replace decision and the length measure it depends on, using one fixed path
/// and no world.
/// </summary>
public sealed class path_plan_tests
{
    /// <summary>A path from the origin by (5, 0, 0) and (10, 0, 0) to (10, 0, 10): 20 m from its second waypoint on.</summary>
    private static readonly nav_waypoint_component[] path =
        [new(float3.zero), new(new float3(5, 0, 0)), new(new float3(10, 0, 0)), new(new float3(10, 0, 10))];

    /// <summary>
    /// From the origin with index 1, 20 m of the path are left, so a complete answer of 25 m leaves
    /// it in place and one of 15 m replaces it. The fourth value shifts the new destination along x
    /// from the planned one: 1.5 m still counts as the same destination, 2.5 m as another.
    /// </summary>
    [Theory]
    // A complete path is kept against a complete answer no shorter than what is left of it, and against a partial one.
    [InlineData(false, true, 25f, 0f, 4, 1, true)]
    [InlineData(false, true, 15f, 0f, 4, 1, false)]
    [InlineData(false, false, 1f, 1.5f, 4, 1, true)]
    // A partial one waits for another partial answer until the unit heads for its last corner, and gives way to a complete one.
    [InlineData(true, false, 1f, 0f, 4, 1, true)]
    [InlineData(true, false, 1f, 0f, 4, 2, false)]
    [InlineData(true, true, 99f, 0f, 4, 1, false)]
    // A new destination, or no path yet, takes the answer.
    [InlineData(false, true, 99f, 2.5f, 4, 1, false)]
    [InlineData(true, false, 1f, 0f, 1, 0, false)]
    public void An_answer_replaces_the_current_path_only_when_it_is_better_or_for_another_destination(bool partial, bool complete, float length,
        float moved, int waypoints, int index, bool keep)
    {
        var plan = new nav_path_plan { destination = new float3(10, 0, 10), partial = partial };
        // The slice sets how much path the unit has: with waypoints 1 only the first point
        // remains, which stands for having no path yet.
        Assert.Equal(keep, plan.keeps_current_path(new float3(10 + moved, 0, 10), complete, length, path.AsSpan(0, waypoints), index, float3.zero));
    }

    [Fact]
    public void What_is_left_of_a_path_is_measured_from_the_unit_along_its_waypoints()
    {
        // From the origin to waypoint 1 is 5 m, then the legs of 5 m and 10 m follow: 20 m.
        Assert.Equal(20f, nav_path_plan.remaining(path, 1, float3.zero), 1e-5f);
        Assert.Equal(11f, nav_path_plan.remaining(path, 3, new float3(10, 0, -1)), 1e-5f);
        // An index past the end is measured as if it were the last waypoint: from z = -1 to z = 10
        // is 11 m, as with index 3.
        Assert.Equal(11f, nav_path_plan.remaining(path, 9, new float3(10, 0, -1)), 1e-5f);
    }
}
