/*
 * Steps single followers in a small world and checks where they fly, when they arrive, how they
 * turn and what happens when a followed entity is lost. A test takes settings from
 * follower_world.Shot, changes the few that matter, creates the follower with its target and
 * creator, steps the world, then reads the follower's state and pose. Two records carry the cases
 * for flight and loss. Each test builds and disposes its own world, so no state passes between
 * them. Expected positions are worked out from speed times a fixed step of 1/60 s.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.Tests.battle.movement.forced;

/// <summary>
/// One straight flight from the origin toward a target 10 m down +x: the follower's speed settings and step time,
/// the steps run, and where the base point ends up.
/// </summary>
public sealed record flight_case(string name, float speed, float x_after, bool arrived, int spawned)
{
    /// <summary>
    /// Change of speed in m/s for each second, applied before the move of the same step.
    /// </summary>
    public float speed_add { get; init; }
    /// <summary>
    /// Lets a falling speed pass below zero; without it the speed stops at 0.
    /// </summary>
    public bool can_go_negative { get; init; }
    /// <summary>
    /// Time the follower itself counts for a step. Zero freezes it while the world goes on
    /// stepping.
    /// </summary>
    public float step_time { get; init; } = follower_world.dt;
    public int steps { get; init; } = 1;

    /// <summary>
    /// Gives the case its short name in test listings in place of the record's full list of values.
    /// </summary>
    public override string ToString() => name;
}

/// <summary>Which followed entity is lost and how, and what the follower's gates make of it.</summary>
public sealed record lost_case(string name, follow_type follow, destroy_follow life, lost_kind lost, bool marked, bool moved)
{
    public override string ToString() => name;
}

/// <summary>
/// The ways an entity can be lost: it is gone, or it still exists but has no transform to follow.
/// </summary>
public enum lost_kind { target_destroyed, target_without_transform, creator_destroyed }

public sealed class follower_system_tests
{
    /// <summary>
    /// With a gain of 60 the speed is 30 + 60 / 60 = 31 when the first move is made, so the step is
    /// 31 / 60 m. The falling speed goes 2, 1, 0: only the first step moves, by 1 / 60 m. The
    /// arrival case needs 10 / 0.5 = 20 steps; the other 5 would show a second spawn.
    /// </summary>
    public static TheoryData<flight_case> Flights => new()
    {
        new flight_case("30 m/s moves half a metre a step", 30, 0.5f, false, 0),
        new flight_case("arrives within 20 steps and spawns once", 30, 10, true, 1) { steps = 25 },
        new flight_case("speed gain is added before moving", 30, 0.5f + 60 * follower_world.dt * follower_world.dt, false, 0) { speed_add = 60 },
        new flight_case("speed 0 never moves nor spawns", 0, 0, false, 0) { steps = 30 },
        new flight_case("a falling speed stops at 0", 2, 1 / 60f, false, 0) { speed_add = -60, steps = 5 },
        new flight_case("a frozen follower cannot move nor arrive", 30, 0, false, 0) { step_time = 0, steps = 10 },
        // -1, then -1 - 1/60 ... summed over 3 steps of 1/60 s: it backs away and never arrives.
        new flight_case("a negative speed backs away", -1, -(3 + 6 / 60f) / 60f, false, 0) { speed_add = -1, can_go_negative = true, steps = 3 },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void The_base_point_closes_in_at_the_follower_speed(flight_case c)
    {
        using var w = new follower_world();
        var target = w.Unit(new float3(10, 0, 0));
        var f = follower_world.Shot(c.speed);
        f.speed_add_per_second = c.speed_add;
        f.can_move_on_native_speed = c.can_go_negative;
        // The same index is given to Arrival below, which ties the follower to the object it
        // spawns when it gets there.
        f.create_objects_index = 3;
        var e = w.Follower(f, float3.zero, target, step_time: c.step_time);
        w.Arrival(e, 3);

        w.Step(c.steps);

        var s = w.F(e);
        Assert.True(s.init);
        // The base point and the visible pose must agree, as these flights have no sideways path
        // that would part them.
        Assert.Equal(c.x_after, s.orginal_position.x, 4);
        Assert.Equal(c.x_after, w.Pose(e).Position.x, 4);
        // Arrival, spawn count and destroy mark are compared together, so a follower that spawns
        // without arriving, or is marked on the way, fails too.
        Assert.Equal((c.arrived, c.spawned, false), (s.reach_target, w.Spawned, w.Marked(e)));
    }

    /// <summary>
    /// The follow type and destroy_follow are two separate gates, and either can mark the follower.
    /// The fifth case passes both: it does not follow and watches only the source, so losing the
    /// target leaves it flying.
    /// </summary>
    public static TheoryData<lost_case> Losses => new()
    {
        // The follow gate lets the step go on, but the lost entity stands in at the follower's own position.
        new lost_case("follow gate: destroyed target", follow_type.follow_target, destroy_follow.none, lost_kind.target_destroyed, true, false),
        new lost_case("follow gate: target without a transform", follow_type.follow_target, destroy_follow.none, lost_kind.target_without_transform, true, false),
        new lost_case("life gate: destroyed target stops the step", follow_type.do_not_follow, destroy_follow.target, lost_kind.target_destroyed, true, false),
        new lost_case("life gate any: a lost creator stops the step", follow_type.do_not_follow, destroy_follow.any, lost_kind.creator_destroyed, true, false),
        new lost_case("no gate on a lost target", follow_type.do_not_follow, destroy_follow.source, lost_kind.target_destroyed, false, true),
        new lost_case("follow gate: destroyed creator", follow_type.follow_source_creator, destroy_follow.none, lost_kind.creator_destroyed, true, false),
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_followed_entity_marks_the_follower_and_never_makes_NaN(lost_case c)
    {
        using var w = new follower_world();
        var creator = w.Unit(new float3(0, 0, -5));
        var target = w.Unit(new float3(10, 0, 0));
        var f = follower_world.Shot();
        f.follow_type = c.follow;
        f.destroy_follow = c.life;
        // The wanted facing is taken from two entities' positions and the turning speed is not
        // zero, so a lost entity also enters the rotation and could show up there as NaN.
        f.end_rotation_type = direction_type.source_to_target;
        f.rotation_speed = 720;
        var e = w.Follower(f, float3.zero, target, creator);
        // The follower is under way, and its state set up, before the loss happens.
        w.Step(3);
        var before = w.Pose(e).Position;

        switch (c.lost)
        {
            case lost_kind.target_destroyed: w.EM.DestroyEntity(target); break;
            case lost_kind.target_without_transform:
                // Both transform components go, while the entity itself still exists; a check for
                // existence alone would not notice this loss.
                w.EM.RemoveComponent<Engine.Entities.Transforms.LocalToWorld>(target);
                w.EM.RemoveComponent<Engine.Entities.Transforms.LocalTransform>(target);
                break;
            case lost_kind.creator_destroyed: w.EM.DestroyEntity(creator); break;
        }
        w.Step();

        var pose = w.Pose(e);
        Assert.Equal(c.marked, w.Marked(e));
        // A normal step is half a metre, so 0.1 m clearly parts a moving follower from a halted
        // one.
        Assert.Equal(c.moved, math.distance(before, pose.Position) > 0.1f);
        Assert.True(math.all(math.isfinite(pose.Position)) && math.all(math.isfinite(pose.Rotation.value)));
        var s = w.F(e);
        Assert.True(math.all(math.isfinite(s.end_pos)) && math.all(math.isfinite(s.orginal_position)));
        if (c.marked)
        {
            var mark = w.EM.GetComponent<destroy_component>(e);
            // The mark names the follower itself as creator and carries its team, with no unique
            // id and without the system flag.
            Assert.Equal((e, w.Team, 0, false), (mark.source_creator, mark.source_team, mark.source_creator_uniqe_id, mark.system_destroy));
            // Excluded from then on: a marked follower stays where it is.
            w.Step(3);
            Assert.Equal(pose.Position, w.Pose(e).Position);
        }
    }

    [Fact]
    public void An_empty_target_list_marks_at_once_and_the_first_step_heads_for_the_own_offset_point()
    {
        using var w = new follower_world();
        var f = follower_world.Shot();
        f.end_position_offset_base_direction = direction_type.z;
        f.end_position_offset = new float3(0, 0, 2);
        // No target is passed. The end point is then the follower's own start plus the offset, (1,
        // 0, 2), and one step covers 0.5 m of the 2 m.
        var e = w.Follower(f, new float3(1, 0, 0));

        w.Step();

        Assert.True(w.Marked(e));
        Assert.Equal(new float3(1, 0, 0.5f), w.Pose(e).Position);
    }

    [Fact]
    public void A_frozen_follower_on_its_end_position_stays_put_without_NaN()
    {
        using var w = new follower_world();
        var target = w.Unit(new float3(3, 0, 0));
        // Both the distance left and the step time are zero, the case in which a direction or a
        // share of the way would be zero divided by zero.
        var e = w.Follower(follower_world.Shot(), new float3(3, 0, 0), target, step_time: 0);

        w.Step(3);

        var s = w.F(e);
        Assert.Equal(new float3(3, 0, 0), w.Pose(e).Position);
        Assert.Equal(new float3(3, 0, 0), s.orginal_position);
        // Standing on the end position is not enough to arrive; time has to pass for the follower
        // as well.
        Assert.False(s.reach_target);
    }

    [Fact]
    public void A_target_standing_on_the_origin_keeps_the_end_position_without_drifting()
    {
        using var w = new follower_world();
        var target = w.Unit(float3.zero);
        var f = follower_world.Shot(speed: 1);
        f.end_position_offset_base_direction = direction_type.z;
        f.end_position_offset = new float3(0, 1, 0);
        var e = w.Follower(f, new float3(10, 0, 0), target);

        // At 1 m/s the follower covers only 0.5 m of about 10, so it is in flight all the time and
        // the end position is worked out in step after step. An offset added to the previous
        // result would grow and fail the exact comparison.
        w.Step(30);

        Assert.Equal(new float3(0, 1, 0), w.F(e).end_pos);
    }

    [Fact]
    public void Arrival_spawns_once_even_when_the_end_position_is_reached_again()
    {
        using var w = new follower_world();
        var target = w.Unit(new float3(1, 0, 0));
        // 120 m/s is 2 m a step, so the target 1 m away is reached in the first step and the
        // second one already tests for a repeat.
        var f = follower_world.Shot(speed: 120);
        var e = w.Follower(f, float3.zero, target);
        w.Arrival(e, 0);

        w.Step(2);
        Assert.Equal(1, w.Spawned);
        // An arrived follower sits on its end position and keeps tracking the target.
        w.Move(target, new float3(1, 0, 5));
        w.Step(5);
        w.Move(target, new float3(1, 0, 0));
        w.Step(5);

        Assert.Equal(new float3(1, 0, 0), w.Pose(e).Position);
        Assert.Equal(1, w.Spawned);
    }

    [Fact]
    public void After_arrival_a_till_life_time_over_follower_flies_on_along_its_last_direction()
    {
        using var w = new follower_world();
        var target = w.Unit(new float3(1.2f, 0, 0));
        var f = follower_world.Shot(speed: 30);
        // Instead of staying with the target after arrival, the follower keeps its last direction
        // and speed.
        f.till_life_time_over = true;
        var e = w.Follower(f, float3.zero, target);

        w.Step(10);

        // 0.5, 1.0, arrival at 1.2 in step 3, then 7 more steps of 0.5 m past the target.
        var p = w.Pose(e).Position;
        Assert.True(w.F(e).reach_target);
        Assert.Equal(1.2f + 7 * 0.5f, p.x, 3);
        Assert.Equal((0f, 0f), (p.y, p.z));
    }

    [Fact]
    public void Do_not_follow_with_no_end_position_type_flies_to_the_authored_end_position()
    {
        // At 60 m/s the 5 m take 5 steps; the other 5 show that it stays there. It follows
        // nothing, so the missing target does not mark it.
        using var w = new follower_world();
        var f = follower_world.Shot(speed: 60);
        f.follow_type = follow_type.do_not_follow;
        f.end_position_type = use_transform_type.none;
        f.end_pos = new float3(0, 0, 5);
        var e = w.Follower(f, float3.zero);

        w.Step(10);

        Assert.Equal(new float3(0, 0, 5), w.Pose(e).Position);
        Assert.True(w.F(e).reach_target);
        Assert.False(w.Marked(e));
    }

    [Theory]
    [InlineData(true, 9.5f)]
    [InlineData(false, 10f)]
    public void Role_shape_stops_short_by_the_radius_and_a_followed_non_unit_counts_as_radius_0(bool unit, float expected_x)
    {
        using var w = new follower_world();
        var target = w.Unit(new float3(10, 0, 0), radius: 0.5f, unit: unit);
        var f = follower_world.Shot();
        // The end position is pulled back toward the follower by the target's radius: 10 - 0.5 =
        // 9.5. A target that is no unit has no radius to take off, so the end stays at 10.
        f.end_position_use_role_shape = true;
        f.sync_team_info = true;
        var e = w.Follower(f, float3.zero, target);

        w.Step();

        Assert.Equal(expected_x, w.F(e).end_pos.x, 4);
        // The team is copied from a unit; a non-unit leaves the follower's own.
        Assert.Equal(unit ? 2 : 1, w.EM.GetComponent<team_info>(e).team_id);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_target_anchor_is_used_only_once_its_copy_has_been_made(bool copied, float expected_y)
    {
        using var w = new follower_world();
        var target = w.Unit(new float3(10, 0, 0));
        // The anchor is 1 m above the target's feet. Until its copy exists the follower aims at
        // the target's own position, which gives y = 0 instead of 1.
        w.CenterAnchor(target, new float3(10, 1, 0), copied);
        var f = follower_world.Shot();
        f.anchor_type_target = Game.battle.combat.anchor_type.center;
        var e = w.Follower(f, float3.zero, target);

        w.Step();

        Assert.Equal(new float3(10, expected_y, 0), w.F(e).end_pos);
    }

    [Fact]
    public void An_authored_seed_gives_both_handed_on_streams_the_path_streams_state()
    {
        using var w = new follower_world();
        // Speed 0 keeps the follower at its start, so the step only sets up its random streams.
        var f = follower_world.Shot(speed: 0);
        f.random = new random_generator { state = 987654321u };
        var e = w.Follower(f, float3.zero, w.Unit(new float3(5, 0, 0)));

        w.Step();

        var s = w.F(e);
        Assert.Equal(s.random_for_given.state, s.random_for_create_potential.state);
        // All three streams share one state after the first step, so they would draw the same
        // numbers from there on.
        Assert.Equal(s.random.state, s.random_for_given.state);
        var expected = new random_generator { state = 987654321u };
        expected.step();
        // The product's upper 32 bits scale the state to 0..89998 without a modulo, and 10000 is
        // added. The largest state, 2^32 - 1, gives 89998 and so 99998, the top of the range
        // tested below.
        Assert.Equal((int)(10000 + (((ulong)expected.state * 89999) >> 32)), s.path_style_offset);
    }

    [Fact]
    public void The_path_phase_stays_within_10000_and_99998_and_unseeded_streams_are_seeded()
    {
        using var w = new follower_world();
        var followers = new List<Entity>();
        var target = w.Unit(new float3(5, 0, 0));
        for (uint seed = 1; seed <= 400; seed++)
        {
            var f = follower_world.Shot(speed: 0);
            // Even seeds get an authored state and odd ones are left at zero, so both ways of
            // seeding are covered. The product wraps in 32 bits but cannot become 0, as the factor
            // is odd and the seed is from 1 to 400.
            if (seed % 2 == 0) f.random = new random_generator { state = seed * 2654435761u };
            followers.Add(w.Follower(f, float3.zero, target, common_seed: seed * 40503u + 7u));
        }

        w.Step();

        Assert.All(followers, e =>
        {
            var s = w.F(e);
            Assert.InRange(s.path_style_offset, 10000, 99998);
            // Zero stands for a stream without a seed, so after the first step neither stream may
            // still hold it.
            Assert.NotEqual(0u, s.random.state);
            Assert.NotEqual(0u, s.random_for_given.state);
        });
    }

    /// <summary>
    /// One step may turn by the turning speed times 1/60 s: 90 / 60 = 1.5 degrees. 100000 / 60 is
    /// far more than the 90 degrees needed, so the turn ends at the wanted facing and does not
    /// overshoot. A negative speed counts as no turn, not as a turn away.
    /// </summary>
    public static TheoryData<string, float, float> Turns => new()
    {
        // The wanted facing is +x; the follower faces +z.
        { "limited to 90 deg/s", 90, 1.5f },
        { "fast enough to face it at once", 100000, 90 },
        { "a negative turning speed holds still", -90, 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turning_is_limited_by_the_turning_speed(string name, float rotation_speed, float turned_degrees)
    {
        _ = name;
        using var w = new follower_world();
        var f = follower_world.Shot(speed: 1);
        f.end_rotation_type = direction_type.z;
        // An offset of 90 degrees about y turns the base direction +z into +x, across the line of
        // flight, so the facing cannot come from the movement.
        f.end_rotation_offset = new float3(0, 90, 0);
        f.rotation_speed = rotation_speed;
        var e = w.Follower(f, float3.zero, w.Unit(new float3(0, 0, 10)));

        w.Step();

        var facing = math.rotate(w.Pose(e).Rotation, new float3(0, 0, 1));
        Assert.Equal(turned_degrees, utility.angle(new float3(0, 0, 1), facing), 2);
        // The wanted direction is stored in full whatever the limit was; only the pose lags behind
        // it.
        Assert.Equal(1f, w.F(e).s_end_forward.x, 4);
    }

    [Fact]
    public void A_disabled_follower_is_left_alone()
    {
        using var w = new follower_world();
        var e = w.Follower(follower_world.Shot(), float3.zero, w.Unit(new float3(10, 0, 0)));
        w.EM.AddComponent<follower_disable>(e);

        w.Step(3);

        Assert.Equal(float3.zero, w.Pose(e).Position);
        // Not even the first-step setup has run, so the tag keeps the follower out of the update
        // entirely and not just from moving.
        Assert.False(w.F(e).init);
    }

    // One unit is creator, source and target at once; only the creator's anchor is set. Only the follow of the
    // creator may land on the anchor: the source is never anchored, and the target is anchored by its own type.
    [Theory]
    [InlineData(follow_type.follow_source_creator, use_transform_type.source_creator, 1f)]
    [InlineData(follow_type.follow_source, use_transform_type.source, 0f)]
    [InlineData(follow_type.follow_target, use_transform_type.target, 0f)]
    public void One_entity_in_several_roles_is_anchored_only_where_its_role_asks(follow_type follow, use_transform_type end, float expected_y)
    {
        using var w = new follower_world();
        // The target and creator passed below are this one entity, so an anchor looked up by
        // entity instead of by role would leak into the other two cases.
        var unit = w.Unit(new float3(10, 0, 0));
        w.CenterAnchor(unit, new float3(10, 1, 0));
        var f = follower_world.Shot();
        f.follow_type = follow;
        f.end_position_type = end;
        // Only the creator's anchor type is set, so y = 1 is expected in the first case alone; the
        // source and target cases end at the unit's own position with y = 0.
        f.anchor_type_source_creator = Game.battle.combat.anchor_type.center;
        var e = w.Follower(f, float3.zero, target: unit, creator: unit);

        w.Step();

        Assert.Equal(new float3(10, expected_y, 0), w.F(e).end_pos);
    }
}
