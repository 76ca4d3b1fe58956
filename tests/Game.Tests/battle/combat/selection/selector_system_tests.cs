/*
 * Steps a small physics world by hand and reads what selector_system leaves on a selector entity:
 * its targets, its exclusions, its timers and the entities it spawns. A typical test creates
 * units, steps once, adds a selector by altering a base configuration, and steps again while
 * recording the state after each step. Positions are chosen so that a wrong order, shape or filter
 * would pick a different unit. Tests of the initial state use a delay of 100 s, so that set-up
 * happens but no firing disturbs what they read.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.selection;

/// <summary>
/// Timing, clearing, exclusion and limits of <see cref="selector_system"/> on a small physics world. Units are
/// created one step before the selector so the first query already sees their bodies.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class selector_system_tests
{
    // A firing with exclusion off and dont_clear appends one target, so the target count counts the firings.
    [Theory]
    [InlineData("every step", 0f, 0f, 0f, 0.25f, 6, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData("delay 2 s at dt 0.5", 2f, 0f, 0f, 0.5f, 6, new[] { 4, 5, 6 })]
    [InlineData("first firing at ratio × interval", 0f, 1f, 0.5f, 0.25f, 10, new[] { 2, 6, 10 })]
    [InlineData("ratio 0 fires at each cycle start", 0f, 1f, 0f, 0.25f, 9, new[] { 1, 5, 9 })]
    [InlineData("delay, then the cycle counts from that step", 1f, 1f, 0.5f, 0.25f, 10, new[] { 5, 9 })]
    [InlineData("ratio above 1 never reached", 0f, 0.5f, 2f, 0.25f, 8, new int[0])]
    [InlineData("ratio above 1 reached by one long step", 0f, 0.5f, 1.5f, 1f, 3, new[] { 1, 2, 3 })]
    public void Fires_once_per_cycle_at_its_ratio_after_the_delay(string name, float delay, float interval, float ratio, float dt,
        int steps, int[] firing_steps)
    {
        using var w = new selector_world(dt);
        w.Unit(2);
        w.Step();
        var s = w.Selector(c => c with { delay = delay, time_interval = interval, invoke_time_ratio = ratio, selector_clear = selector_clear.dont_clear });
        var fired = new List<int>();
        // With interval 1, ratio 0.5 and dt 0.25 the mark of 0.5 s is met in step 2 and again
        // every four steps. A delay of 1 s runs out in step 4, which already counts as the first
        // step of the cycle, so the firings move to 5 and 9. With ratio 2 and interval 0.5 the
        // mark lies at 1 s, but the cycle restarts before that; with ratio 1.5 a single 1 s step
        // jumps past the mark at 0.75 s.
        for (var step = 1; step <= steps; step++)
        {
            // The step that fires is the one that makes the list longer, so the count is taken on
            // both sides of it.
            var before = w.Targets(s).Length;
            w.Step();
            if (w.Targets(s).Length > before) fired.Add(step);
        }
        Assert.True(firing_steps.SequenceEqual(fired), $"{name}: fired in [{string.Join(", ", fired)}]");
    }

    // Fires in steps 2 and 6 (interval 1 s, ratio 0.5, dt 0.25). The second firing finds the unit again ("keep"),
    // finds nothing because it was removed ("remove"), or finds it excluded ("exclude").
    [Theory]
    [InlineData(selector_clear.clear_every_frame, "keep", new[] { 0, 1, 0, 0, 0, 1 })]
    [InlineData(selector_clear.clear_every_frame, "remove", new[] { 0, 1, 0, 0, 0, 0 })]
    [InlineData(selector_clear.clear_on_start_detect, "keep", new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(selector_clear.clear_on_start_detect, "remove", new[] { 0, 1, 1, 1, 1, 0 })]
    [InlineData(selector_clear.clear_on_detect_success, "keep", new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(selector_clear.clear_on_detect_success, "remove", new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(selector_clear.clear_on_detect_success, "exclude", new[] { 0, 1, 1, 1, 1, 0 })]
    [InlineData(selector_clear.dont_clear, "keep", new[] { 0, 1, 1, 1, 1, 2 })]
    [InlineData(selector_clear.dont_clear, "remove", new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(selector_clear.dont_clear, "exclude", new[] { 0, 1, 1, 1, 1, 0 })]
    public void Clear_rules_drop_old_targets_at_their_moment(selector_clear clear, string second_firing, int[] counts)
    {
        using var w = new selector_world(0.25f);
        var unit = w.Unit(2);
        w.Step();
        // Only the "exclude" rows remember earlier picks; in the others the second firing is free
        // to find the same unit again.
        var s = w.Selector(c => c with
        {
            time_interval = 1, invoke_time_ratio = 0.5f, selector_clear = clear,
            exclude_target_on_select = second_firing == "exclude" ? exclude_target.accumulation : exclude_target.none,
        });
        var seen = new int[counts.Length];
        for (var step = 0; step < counts.Length; step++)
        {
            w.Step();
            seen[step] = w.Targets(s).Length;
            // Removed units are compared too: the list may still hold the handle of a destroyed
            // entity, and it must be that same unit.
            Assert.All(w.Targets(s), t => Assert.Equal(unit, t));
            // Index 1 is step 2, the first firing, so the unit is gone well before the second one
            // in step 6. clear_on_detect_success then keeps the old target because nothing was
            // found, while clear_on_start_detect has already dropped it. An excluded unit differs
            // from a removed one: its count falls to 0 even under dont_clear.
            if (step == 1 && second_firing == "remove") w.EM.DestroyEntity(unit);
        }
        Assert.Equal(counts, seen);
    }

    // Units A, B, C at 1, 2, 3 m; one pick per step, nearest first.
    [Theory]
    [InlineData(exclude_target.none, "AAAA", "")]
    [InlineData(exclude_target.once, "ABAB", "B")]
    [InlineData(exclude_target.accumulation, "ABC-", "ABC")]
    public void Exclusion_once_forgets_the_previous_pick_and_accumulation_keeps_all(exclude_target exclude, string picks, string excluded)
    {
        // With once, A is excluded for the second step, so B is picked; then only B is excluded
        // and A is free again, leaving B as the last exclusion. With accumulation A, B and C are
        // used up in turn and the fourth step finds nothing, written as a dash.
        using var w = new selector_world(0.25f);
        var units = new Dictionary<Entity, char> { [w.Unit(1)] = 'A', [w.Unit(2)] = 'B', [w.Unit(3)] = 'C' };
        w.Step();
        var s = w.Selector(c => c with { exclude_target_on_select = exclude });
        var seen = "";
        for (var step = 0; step < picks.Length; step++)
        {
            w.Step();
            var targets = w.Targets(s);
            // Assert.Single also guards against a step that selects more than one unit.
            seen += targets.Length == 0 ? '-' : units[Assert.Single(targets)];
        }
        Assert.Equal(picks, seen);
        Assert.Equal(excluded, string.Concat(w.Excludes(s).Select(e => units[e])));
    }

    [Fact]
    public void Stops_for_good_once_the_exclusions_reach_the_limit()
    {
        using var w = new selector_world(0.25f);
        var a = w.Unit(1);
        var b = w.Unit(2);
        var c = w.Unit(3);
        // A fourth unit stays available, so the selector stops because of the limit and not for
        // want of candidates.
        w.Unit(4);
        w.Step();
        var s = w.Selector(x => x with
        {
            selector_clear = selector_clear.dont_clear, exclude_target_on_select = exclude_target.accumulation, stop_when_target_exclude_reach = 3,
        });
        w.Step(3);
        Assert.Equal([a, b, c], w.Targets(s));
        // The snapshot is taken when three exclusions have been reached. Unchanged timers after
        // three more steps show that the selector no longer runs at all, rather than running and
        // finding nothing.
        var stopped = w.State(s);
        w.Step(3);
        Assert.Equal([a, b, c], w.Targets(s));
        Assert.Equal([a, b, c], w.Excludes(s));
        Assert.Equal(stopped.delay_timer, w.State(s).delay_timer);
        Assert.Equal(stopped.timer, w.State(s).timer);
    }

    // Units ahead (a, z = 3), behind (b, z = -3), aside (c, x = 6), far ahead (d, z = 12) and close ahead (e, z = 1.2),
    // spheres of 0.5; the selector at the origin faces +z. The fan keeps what lies past 1 m within 60° of its facing;
    // the capsule is a vertical post of radius 1; the box spans x ±2, z ±4.
    [Theory]
    [InlineData(physic_query_type.OverlapSphere, 10f, 0f, 0f, 0f, "a b c e")]
    [InlineData(physic_query_type.FanArea, 10f, 1f, 0.5f, 0f, "a")]
    [InlineData(physic_query_type.OverlapCapsule, 1f, 0f, 5f, 0f, "e")]
    [InlineData(physic_query_type.OverlapBox, 0f, 2f, 1f, 4f, "a b e")]
    public void Each_query_shape_selects_the_units_inside_it(physic_query_type shape, float radius, float hx, float hy, float hz, string expected)
    {
        using var w = new selector_world(0.25f);
        var names = new Dictionary<Entity, string>
        {
            [w.Unit(0, z: 3)] = "a", [w.Unit(0, z: -3)] = "b", [w.Unit(6)] = "c", [w.Unit(0, z: 12)] = "d", [w.Unit(0, z: 1.2f)] = "e",
        };
        w.Step();
        // radius and halfExtents mean something different to each shape. The sphere of 10 misses
        // d, whose body begins at 11.5. The fan drops b and c for their direction and e because
        // its body begins at 0.7, short of the 1 m limit. The capsule of radius 1 touches e at 0.7
        // but not a, which begins at 2.5. The box reaches a and b at z ±3, while c at x 6 lies
        // outside.
        var s = w.Selector(c => c with
        {
            query_type = shape,
            radius = radius,
            halfExtents = new float3(hx, hy, hz),
            selector = c.selector with { array_Filter = array_filter.all },
        });
        w.Step();
        // The names are ordered first, so the test fixes which units are found and not in what
        // sequence.
        Assert.Equal(expected, string.Join(" ", w.Targets(s).Select(e => names[e]).Order()));
    }

    // Candidates at 5, 1 and 3 m, all taken nearest first; the targets receive them in reverse.
    [Theory]
    [InlineData(0, new[] { 5f, 3f, 1f })]
    [InlineData(2, new[] { 3f, 1f })]
    [InlineData(1, new[] { 1f })]
    public void Max_count_keeps_the_first_sorted_candidates_written_in_reverse(int max_count, float[] expected_x)
    {
        using var w = new selector_world(0.25f);
        var at = new Dictionary<Entity, float> { [w.Unit(5)] = 5, [w.Unit(1)] = 1, [w.Unit(3)] = 3 };
        w.Step();
        // The limit applies after sorting and before the reversed writing: of 1, 3 and 5 m a limit
        // of 2 keeps 1 and 3 and stores them as 3, 1. A limit of 0 means no limit.
        var s = w.Selector(c => c with
        {
            max_count_on_selected = max_count,
            selector = c.selector with { array_Filter = array_filter.all },
        });
        w.Step();
        Assert.Equal(expected_x, w.Targets(s).Select(e => at[e]));
    }

    [Fact]
    public void Only_enemies_that_pass_the_unit_filter_are_selected()
    {
        using var w = new selector_world(0.25f);
        // The two units that must be refused stand nearer than the weak one, so a filter that let
        // either through would change the pick.
        w.Unit(1, friendly: true);
        w.Unit(2, hp: 90);
        var weak = w.Unit(3, hp: 20);
        w.Step();
        var s = w.Selector(c => c with
        {
            selector = c.selector with
            {
                property_condition_a = new property_condition
                {
                    value_a = property_enum.hp, value_b = property_enum.zero, compare_func = comparer.less, compare_value = 50,
                },
            },
        });
        w.Step();
        Assert.Equal([weak], w.Targets(s));
    }

    [Theory]
    [InlineData(-3f, 0f, 3f)]
    [InlineData(0f, 6f, 6f)]
    [InlineData(4f, 6f, 4f)]
    [InlineData(-2f, -5f, 5f)]
    public void Initialisation_falls_back_to_the_inherited_range_then_the_magnitude(float radius, float inherit_range, float expected)
    {
        using var w = new selector_world(0.25f);
        // A positive radius is kept, as 4 is. Otherwise a nonzero inherited range replaces it, and
        // the magnitude is taken last: -2 with -5 gives 5, while -3 with 0 stays and becomes 3.
        var s = w.Selector(c => c with { radius = radius, delay = 100 });
        // The inherited range has to be in place before the first step, because that step
        // initialises the selector and marks it.
        var state = w.EM.GetComponent<common_state_component>(s);
        state.inherit_range = inherit_range;
        w.EM.SetComponent(s, state);
        w.Step();
        Assert.Equal(expected, w.State(s).radius);
        Assert.True(w.EM.HasComponent<selector_system.Initialized>(s));
    }

    [Fact]
    public void Initialisation_advances_an_authored_generator_and_derives_the_other_two_from_it()
    {
        using var w = new selector_world(0.25f);
        var s = w.Selector(c => c with { random = new random_generator { state = 2463534242u }, delay = 100 });
        w.Step();
        // The expected values are worked out by hand: the authored generator advanced once, then
        // that result advanced once more. Both derived generators hold this second state, so they
        // start out equal to each other.
        var expected = new random_generator { state = 2463534242u };
        expected.step();
        var next = expected;
        next.step();
        var state = w.State(s);
        Assert.Equal(expected.state, state.random.state);
        Assert.Equal(next.state, state.random_for_given.state);
        Assert.Equal(next.state, state.random_for_create_potential.state);

        // Unauthored: three draws of the shared-state seed, one per generator.
        var seeded = w.Selector(c => c with { delay = 100 });
        // The seed comes from shared state, so exact values are not fixed; the test asks only for
        // a nonzero first state and for neighbours that differ.
        w.Step();
        var drawn = w.State(seeded);
        Assert.NotEqual(0u, drawn.random.state);
        Assert.NotEqual(drawn.random.state, drawn.random_for_given.state);
        Assert.NotEqual(drawn.random_for_given.state, drawn.random_for_create_potential.state);
    }

    [Fact]
    public void Nothing_happens_once_the_battle_is_over()
    {
        using var w = new selector_world(0.25f);
        w.Unit(2);
        w.Step();
        var battle = w.EM.GetSingletonEntity<battle_state>();
        // The battle ends before the selector is created, so even its initialisation must not
        // happen, though a unit stands in reach.
        w.EM.SetComponent(battle, new battle_state { battle_progress = battle_progress.over });
        var s = w.Selector(c => c);
        w.Step(2);
        Assert.False(w.EM.HasComponent<selector_system.Initialized>(s));
        Assert.Empty(w.Targets(s));
    }

    /// <summary>
    /// The unit's centre is at x 2 and its sphere has radius 0.5, so the hit point seen from the
    /// origin is at 1.5; with this_ltw the spawn stays at the selector, x 0.
    /// </summary>
    [Theory]
    [InlineData(selector_create_object_ltw_from.this_ltw, 0f)]
    [InlineData(selector_create_object_ltw_from.hit_point_with_this_rot, 1.5f)]
    [InlineData(selector_create_object_ltw_from.hit_point_with_hit_surface_normal, 1.5f)]
    public void A_successful_selection_spawns_its_entries_aimed_at_the_targets_in_the_next_step(selector_create_object_ltw_from from, float spawn_x)
    {
        using var w = new selector_world(0.25f);
        var unit = w.Unit(2);
        w.Step();
        var s = w.Selector(c => c with { selector_create_object_ltw_from = from, create_objects_index_on_selected = 7 });
        // The entry is tied to the selection by its index, 7, the same value as
        // create_objects_index_on_selected.
        var entry = new create_object
        {
            index = 7, count = 1, create_potential = 1, prefab = w.Template(), created_targets_type = created_targets_type.targets,
        };
        w.EM.GetBuffer<create_object_reference_component>(s).Add(new create_object_reference_component { create_object = entry });
        w.Step();
        // The firing step only records the spawn, so nothing may be visible until the following
        // step.
        Assert.Empty(w.Spawned());
        w.Step();
        // One spawn per firing: the one of the step before has appeared, this step's is still recorded.
        var spawned = Assert.Single(w.Spawned());
        Assert.Equal([unit], w.Targets(spawned));
        Assert.Equal(spawn_x, w.EM.GetComponent<Engine.Entities.Transforms.LocalTransform>(spawned).Position.x, 3);
        var state = w.EM.GetComponent<common_state_component>(spawned);
        Assert.Equal(1, state.targets_count);
        // The end point follows the chosen spawn position too, so it is 0 for this_ltw and not the
        // target's place.
        Assert.Equal(spawn_x, state.inherit_position_info.end_point.x, 3);
        Assert.Equal(s, state.source);
    }

    [Fact]
    public void Hits_behind_the_environment_are_dropped_when_obstacles_count()
    {
        using var w = new selector_world(0.25f);
        w.Unit(4);
        var near = w.Unit(-2);
        // The wall at x 2 stands between the origin and the unit at 4, while the unit at -2 is on
        // the open side.
        w.Wall(new Engine.Core.Mathematics.float3(2, 0, 0), new Engine.Core.Mathematics.float3(0.2f, 3, 3));
        w.Step();
        // All candidates are taken, so the far unit can be missing only because the wall hides it,
        // not because a nearer one won the pick.
        var s = w.Selector(c => c with
        {
            consider_obstacle_between = true,
            selector = c.selector with { distance_sort = false, array_Filter = array_filter.all },
        });
        w.Step();
        Assert.Equal([near], w.Targets(s));
    }
}
