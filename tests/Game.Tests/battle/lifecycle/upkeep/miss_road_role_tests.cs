/*
 * Tests the rules that remove units which have lost their way: repeated failed ground checks, no
 * progress while under way, and leaving the map. Some tests call the static rule functions
 * directly with hand-made state, and the others run whole steps in an upkeep_world and look for a
 * destroy_component. Each world test sets up its unit so that the rules not under test cannot
 * remove it. Timings count steps of 0.25 s, so a test usually stops one step before the expected
 * moment, checks, and then steps once more.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.upkeep;

[Collection(GameFlowCollection.Name)]
public sealed class miss_road_role_tests
{
    // Default checks come every 3 s: one every 12 steps of 0.25 s, the sixth at step 72 (18 s).
    private const int StepsPerCheck = 12;

    [Fact]
    public void Defaults_are_baked_for_authored_zeros_and_authored_counters_stay_with_authored_limits()
    {
        // With everything zero, the cooldown becomes 3 s, both limits become 6 and the radius 1.
        // Timer and counters start full, since they count down.
        var d = auto_kill_miss_road_roleAuthoring_baker.with_defaults(default);
        Assert.Equal((3f, 3f, 6, 6, 6, 6, 1f), (d.detect_cooldown, d.detect_cooldown_timer, d.kill_remaining_condtion_1,
            d.kill_remaining_condtion_1_counter, d.kill_remaining_condtion_2, d.kill_remaining_condtion_2_counter, d.nav_mesh_detected_radius));

        // An authored counter of 2 under a limit of 4 is kept, so only two more failures are
        // allowed. The second pair was left at zero and still gets 6 and 6.
        var a = auto_kill_miss_road_roleAuthoring_baker.with_defaults(new auto_kill_miss_road_role_component
        {
            detect_cooldown = 2, kill_remaining_condtion_1 = 4, kill_remaining_condtion_1_counter = 2,
        });
        Assert.Equal((2f, 2f, 4, 2, 6, 6), (a.detect_cooldown, a.detect_cooldown_timer, a.kill_remaining_condtion_1,
            a.kill_remaining_condtion_1_counter, a.kill_remaining_condtion_2, a.kill_remaining_condtion_2_counter));
    }

    // One character per check: o both pass, g the ground ray misses, m the mesh is missed, x both fail.
    // Outcome per check: '-' clear, 'F' flagged in an invalid area, 'R' removed. Limits are 6.
    [Theory]
    [InlineData("xxxxxx", false, "-----R")]
    [InlineData("gggggg", false, "-----R")]
    [InlineData("mmmmmm", false, "-----R")]
    [InlineData("xxxxxoxxxxxx", false, "-----------R")]
    [InlineData("gmgmgm", false, "------")]
    [InlineData("gggggmgggggg", false, "-----------R")]
    [InlineData("xxxxxxxo", true, "-----FF-")]
    [InlineData("xxxxxxgo", true, "-----FF-")]
    public void Ground_checks_remove_or_flag_at_the_sixth_failure_in_a_row(string checks, bool do_not_auto_kill, string outcomes)
    {
        // Each test has its own counter, which drops on a failure and refills on a pass. In
        // "gmgmgm" every check refills one counter while lowering the other, so neither runs out.
        // In "gggggmgggggg" the ground counter falls to 1, the m refills it, and six more misses
        // end it at the twelfth check. In "xxxxxxgo" the g passes the mesh test, but the ground
        // counter is still spent, so the flag stays until both pass.
        var k = auto_kill_miss_road_roleAuthoring_baker.with_defaults(new auto_kill_miss_road_role_component { do_not_auto_kill = do_not_auto_kill });
        var state = new role_state_component();
        var seen = "";
        foreach (var c in checks)
        {
            var removed = miss_road_role_system.ground_check(ref k, ref state, on_ground: c is 'o' or 'm', on_mesh: c is 'o' or 'g');
            seen += removed ? 'R' : state.in_invalid_area ? 'F' : '-';
        }
        Assert.Equal(outcomes, seen);
    }

    // Per step, the unit's offset from its start (metres along x), whether it is under way; window 1 s of 0.25 s steps.
    // Outcome per step: 'S' stuck, '-' not.
    [Theory]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }, true, "---S---S")]
    [InlineData(new[] { 0.2f, 0.4f, 0.6f, 0.8f }, true, "---S")]
    [InlineData(new[] { 0.5f, 1f, 1.5f, 2f }, true, "----")]
    [InlineData(new[] { 5f, 10f, 5f, 0f }, true, "---S")]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f, 0f }, false, "------")]
    public void A_unit_under_way_is_stuck_when_a_whole_window_moves_it_less_than_a_metre(float[] offsets, bool under_way, string outcomes)
    {
        // Four steps of 0.25 s fill the window. Moving 0.8 m in total counts as stuck and 2 m does
        // not. Offsets 5, 10, 5, 0 also count, because the signed moves cancel out and only net
        // displacement matters. A new window starts after each verdict, hence two S in eight
        // steps. A unit not under way has its timer and sum cleared.
        var k = new auto_kill_miss_road_role_component { not_move_kill_time = 1f };
        var seen = "";
        foreach (var x in offsets) seen += miss_road_role_system.stuck_step(ref k, new float3(x, 0, 0), 0.25f, under_way) ? 'S' : '-';
        Assert.Equal(outcomes, seen);
        if (!under_way) Assert.Equal((0f, float3.zero), (k.not_move_kill_timer, k.accumulate_translate));
    }

    [Theory]
    [InlineData(false, 100f, 99f, false)]
    [InlineData(false, 100f, 101f, true)]
    [InlineData(true, 100f, 101f, false)]
    [InlineData(false, 0f, 10000f, false)]
    public void Units_beyond_the_map_radius_are_removed_except_commanders(bool leader, float map_size, float distance, bool removed)
    {
        // Distance is measured from the map centre, which this world puts at Far. A map size of 0
        // switches the bound off, so even 10000 m is allowed.
        using var w = new upkeep_world(map_size: map_size);
        // Air units skip the ground check, so only the map bound can remove them here.
        var unit = w.Unit(upkeep_world.Far + new float3(0, 0, distance), move: move_type.air, leader: leader);

        w.Step();

        Assert.Equal(removed, w.Marked(unit));
        // The rule function must agree with the system when given the same distances around a
        // centre at the origin.
        Assert.Equal(removed, miss_road_role_system.is_out_of_map(leader, new float3(0, 0, distance), float3.zero, map_size));
    }

    [Fact]
    public void A_ground_unit_off_the_mesh_is_removed_at_the_sixth_check_about_18_s_after_it_appeared()
    {
        using var w = new upkeep_world();
        var unit = w.Unit(upkeep_world.Far);

        // That is 71 steps, or 17.75 s. Five checks have failed by then, at steps 12 to 60, which
        // leaves 6 - 5 = 1 on the mesh counter.
        w.Step(6 * StepsPerCheck - 1);
        Assert.False(w.Marked(unit));
        Assert.Equal(1, w.Kill(unit).kill_remaining_condtion_2_counter);

        w.Step();
        Assert.True(w.Marked(unit));
        var mark = w.EM.GetComponent<destroy_component>(unit);
        Assert.Equal(default, mark);   // nobody caused it: no kill credit, removal still creates on destroy
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 5)]
    public void The_ground_ray_meets_the_environment_under_the_unit(bool ground, int counter_1)
    {
        using var w = new upkeep_world();
        if (ground) w.Ground(upkeep_world.Far);
        var unit = w.Unit(upkeep_world.Far);

        // One check runs. The slab lets the ground ray pass and keeps the first counter at 6,
        // while the mesh test fails either way and leaves the second at 5. The timer is back at 3
        // because the check reloads it.
        w.Step(StepsPerCheck);

        Assert.Equal(counter_1, w.Kill(unit).kill_remaining_condtion_1_counter);
        Assert.Equal(5, w.Kill(unit).kill_remaining_condtion_2_counter);
        Assert.Equal(3f, w.Kill(unit).detect_cooldown_timer);
    }

    [Fact]
    public void A_unit_that_may_not_be_removed_is_flagged_from_the_sixth_failure_on_and_stays()
    {
        using var w = new upkeep_world();
        var unit = w.Unit(upkeep_world.Far, new auto_kill_miss_road_role_component { do_not_auto_kill = true });

        w.Step(6 * StepsPerCheck - 1);
        Assert.False(w.State(unit).in_invalid_area);
        w.Step();
        Assert.True(w.State(unit).in_invalid_area);
        // Ten more failed checks must not turn the flag into a removal.
        w.Step(10 * StepsPerCheck);
        Assert.False(w.Marked(unit));
    }

    [Fact]
    public void Air_units_and_units_that_do_not_walk_skip_the_ground_check()
    {
        using var w = new upkeep_world(map_size: 10);
        var air = w.Unit(upkeep_world.Far, move: move_type.air);
        var still = w.Unit(upkeep_world.Far + new float3(50, 0, 0));   // beyond the map as well
        w.EM.AddComponent<move_exclude>(still);

        // Ten checks' worth of time goes well past the sixth failure, so a unit that was being
        // checked would be marked by now. The air unit stands at the map centre, within the bound.
        w.Step(10 * StepsPerCheck);

        Assert.Equal(3f, w.Kill(air).detect_cooldown_timer);
        Assert.Equal(6, w.Kill(air).kill_remaining_condtion_2_counter);
        Assert.False(w.Marked(air));
        Assert.False(w.Marked(still));
        Assert.Equal(3f, w.Kill(still).detect_cooldown_timer);
    }

    // Mode, distance from the commander's last pose, whether the blocked unit has a path destination, removed.
    [Theory]
    [InlineData(battle_mode.survivor, 39f, true, false)]
    [InlineData(battle_mode.survivor, 41f, true, true)]
    [InlineData(battle_mode.story, 39f, true, true)]
    [InlineData(battle_mode.story, 39f, false, false)]
    public void A_blocked_unit_is_removed_after_the_stuck_window_unless_it_guards_the_survivor_commander(
        battle_mode mode, float distance, bool has_destination, bool removed)
    {
        using var w = new upkeep_world(mode);
        // The unit flies and the map has no bound, so only the stuck rule can act. In survivor
        // mode a unit 39 m from the commander's last pose is spared and one 41 m away is not; in
        // story mode 39 m gives no protection.
        w.Spawn!.record_player_last_position = LocalTransform.FromPosition(upkeep_world.Far);
        var position = upkeep_world.Far + new float3(distance, 0, 0);
        // Starting last_position at the unit's own place keeps the first step from counting as a
        // long move.
        var unit = w.Unit(position, new auto_kill_miss_road_role_component
        {
            not_move_kill_time = 2f, dis_threshold = 10f, last_position = position,
        }, move_type.air);
        // A destination 30 m away puts the unit under way; without one it may stand still for as
        // long as it likes.
        if (has_destination) w.EM.AddComponent(unit, new navmesh_agent_component { destination_expect = position + new float3(0, 0, 30) });

        // The 2 s window is 8 steps long, so nothing may happen after 7.
        w.Step(7);
        Assert.False(w.Marked(unit));
        w.Step();
        Assert.Equal(removed, w.Marked(unit));
    }

    [Fact]
    public void Without_a_commander_spawn_point_nothing_is_examined()
    {
        using var w = new upkeep_world(map_size: 1, spawn_point: false);
        // The unit is off the mesh and 100 m out on a map of radius 1, so both rules would remove
        // it if they ran.
        var unit = w.Unit(upkeep_world.Far + new float3(0, 0, 100));

        w.Step(6 * StepsPerCheck);

        Assert.False(w.Marked(unit));
        Assert.Equal(3f, w.Kill(unit).detect_cooldown_timer);
    }

    [Fact]
    public void A_unit_already_leaving_keeps_the_mark_that_names_its_killer()
    {
        using var w = new upkeep_world(map_size: 1);
        var unit = w.Unit(upkeep_world.Far + new float3(0, 0, 100), move: move_type.air);
        var killer = w.EM.CreateEntity();
        w.EM.AddComponent(unit, new destroy_component { source_creator = killer, source_creator_uniqe_id = 7 });

        // The unit is beyond the map bound, so a second marking would replace the killer's details
        // with an empty mark.
        w.Step();

        Assert.Equal(new destroy_component { source_creator = killer, source_creator_uniqe_id = 7 }, w.EM.GetComponent<destroy_component>(unit));
    }
}
