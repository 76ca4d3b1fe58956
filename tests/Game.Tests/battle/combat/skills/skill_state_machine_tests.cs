/*
 * Steps single skills through their cycle of foreswing, channeling, backswing and idle, and checks
 * the state after each step along with energy, animation, destination and spawned objects. Most
 * tests build a unit in their own skill_world, start a skill with Trigger, and change the unit or
 * its target between steps. Run records one state per step, and Seq writes the expected list as
 * runs of equal states. The last two tests leave the skills untriggered until the unit counts as
 * resting, then check what still has to happen for it.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;
using S = Game.battle.combat.skill_state_enum;

namespace Game.Tests.battle.combat.skills;

/// <summary>
/// Holds no world of its own: each test creates one and disposes it, because the step length
/// differs in one of them.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class skill_state_machine_tests
{
    /// <summary>
    /// Exact in binary, so times that are multiples of it take a whole number of steps: 0.5 s is 4
    /// steps, 1 s is 8.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// The range of 100 keeps distance from breaking a skill unless a test narrows it. The attacks
    /// here are timed by period, the casts by cooldown and channel.
    /// </summary>
    private static role_main_skill_base_data Skill(skill_type type, float fore, float back, float period = 0, float cooldown = 0, float channel = 0) =>
        new()
        {
            skill_id = 1, skill_type = type, foreswing_time = fore, backswing_time = back, base_atk_time = period,
            cast_cooldown = cooldown, channeling_max_time = channel, atk_range = 100,
        };

    /// <summary>The skill's state after each of <paramref name="steps"/> steps, the first of which starts it.</summary>
    private static S[] Run(role_main_skill_base_data skill, int steps, float atk_offset = 0, float cast_offset = 0)
    {
        using var w = new skill_world(Dt);
        var role = skill_world.Fighter();
        // An offset is added to 1 to give the speed factor: 1 doubles the speed, and -1 makes it
        // 0, so the foreswing stands still. Attacks follow the first offset, casts the second.
        role.normal_skill_speed_offset = atk_offset;
        role.cast_skill_speed_offset = cast_offset;
        var target = w.Target(new float3(1, 0, 0));
        var u = w.Unit(role, float3.zero, [skill]);
        w.Trigger(u, 1, new role_skill_target { target = target });
        var states = new S[steps];
        for (var i = 0; i < steps; i++)
        {
            w.Step();
            states[i] = w.Skill(u, 0).state;
        }
        return states;
    }

    /// <summary>
    /// Seq((S.foreswing, 2), (S.idle, 1)) gives foreswing, foreswing, idle: one entry per step, as
    /// Run returns them.
    /// </summary>
    private static S[] Seq(params (S state, int count)[] runs) => [.. runs.SelectMany(r => Enumerable.Repeat(r.state, r.count))];

    /// <summary>
    /// Idle fills what is left of an attack's period or a cast's cooldown. An attack with a 0.5 s
    /// period has 4 steps, so 2 of backswing leave 2 idle. For both channeled kinds the cooldown
    /// already runs during the channel: 4 channeling, 2 backswing and 2 idle steps make up the 1 s
    /// of the "before release" row.
    /// </summary>
    public static TheoryData<string, role_main_skill_base_data, float, float, S[]> Cycles => new()
    {
        // Speed factor 2: foreswing 0.25 s, backswing 0.375 s, period 0.75 s.
        { "attack at double speed", Skill(skill_type.atk, 0.5f, 0.75f, 1.5f), 1, 0, Seq((S.foreswing, 2), (S.backswing, 3), (S.idle, 1), (S.none, 2)) },
        { "attack at speed 0 never releases", Skill(skill_type.atk, 0.5f, 0.75f, 1.5f), -1, 0, Seq((S.foreswing, 40)) },
        { "attack without foreswing", Skill(skill_type.atk, 0, 0.25f, 0.5f), 0, 0, Seq((S.backswing, 2), (S.idle, 2), (S.none, 1)) },
        { "attack without either swing", Skill(skill_type.atk, 0, 0, 0.25f), 0, 0, Seq((S.idle, 2), (S.none, 1)) },
        // Cooldown 4 s at cast speed factor 2 = 2 s from the release at 0.5 s.
        { "cast without channeling", Skill(skill_type.cast_no_channeling, 0.5f, 0.5f, cooldown: 4), 0, 1, Seq((S.foreswing, 4), (S.backswing, 4), (S.idle, 12), (S.none, 2)) },
        { "cast channeling before release", Skill(skill_type.cast_pre_channeling, 0.25f, 0.25f, cooldown: 1, channel: 0.5f), 0, 0, Seq((S.foreswing, 2), (S.channeling, 4), (S.backswing, 2), (S.idle, 2), (S.none, 1)) },
        { "cast channeling after release", Skill(skill_type.cast_post_channeling, 0.25f, 0, cooldown: 1, channel: 0.5f), 0, 0, Seq((S.foreswing, 2), (S.channeling, 4), (S.idle, 4), (S.none, 1)) },
        { "channeling cast without foreswing", Skill(skill_type.cast_pre_channeling, 0, 0.125f, cooldown: 0.5f, channel: 0.25f), 0, 0, Seq((S.channeling, 2), (S.backswing, 1), (S.idle, 1), (S.none, 1)) },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Skills_run_their_cycle_with_speed_factors_and_cooldowns(string name, role_main_skill_base_data skill, float atk_offset, float cast_offset, S[] expected)
    {
        _ = name; // names the row in the test list
        // The length of the expected list also sets how many steps are run, so a longer row
        // watches the skill for longer.
        Assert.Equal(expected, Run(skill, expected.Length, atk_offset, cast_offset));
    }

    /// <summary>
    /// Energy is a whole number. At 1/60 s a step drains about 0.42, less than one unit, so the
    /// fraction has to carry over from step to step; at 1/8 s it is 3.125.
    /// </summary>
    [Theory]
    [InlineData(1f / 8)]
    [InlineData(1f / 60)]
    public void A_channel_drains_its_authored_cost_over_its_duration_whatever_the_step(float dt)
    {
        using var w = new skill_world(dt);
        var skill = Skill(skill_type.cast_post_channeling, 0.25f, 0, cooldown: 10, channel: 2);
        skill.cast_energy_cost = 10;
        skill.cast_channeling_energy_cost = 50;
        var u = w.Unit(skill_world.Fighter(100), float3.zero, [skill]);
        w.Trigger(u, 1, new role_skill_target { target_point = new float3(1, 0, 0) });
        var energy = new List<int>();
        // Runs for about 3 s, past the end of the channel at 2.25 s, so a drain that went on too
        // long would show in the final value.
        for (var i = 0; i < (int)(3 / dt); i++)
        {
            w.Step();
            energy.Add(w.Get<role_state_component>(u).energy);
        }
        // The channel is over, and the cooldown of 10 s still holds the skill back.
        Assert.Equal(S.idle, w.Skill(u, 0).state);
        // 10 paid at the release, 50 drained over the channel, never more than the share of the time passed.
        Assert.Equal(40, energy[^1]);
        // Equal to its own descending order means that energy did not rise at any step.
        Assert.Equal(energy.OrderByDescending(e => e), energy);
        // Some value strictly between 90 and 40 shows that the cost is drained bit by bit, not in
        // one piece.
        Assert.Contains(energy, e => e is > 40 and < 90);
    }

    /// <summary>
    /// Breaking a backswing does not free the attack early. Skill 1 starts in step 1 with a period
    /// of 1 s, or 8 steps; it is broken in step 3, still breaking after step 7 and free after step
    /// 9.
    /// </summary>
    [Fact]
    public void A_running_backswing_is_broken_by_a_new_skill_and_the_attack_keeps_its_period()
    {
        using var w = new skill_world(Dt);
        var a = Skill(skill_type.atk, 0.125f, 1, 1);
        var b = Skill(skill_type.atk, 0.5f, 0.5f, 1) with { skill_id = 2 };
        var target = w.Target(new float3(1, 0, 0));
        var u = w.Unit(skill_world.Fighter(), float3.zero, [a, b]);
        w.Trigger(u, 1, new role_skill_target { target = target });
        w.Step(2);
        Assert.Equal(S.backswing, w.Skill(u, 0).state);
        w.Trigger(u, 2, new role_skill_target { target = target });
        w.Step();
        Assert.Equal((S.breaking, S.foreswing), (w.Skill(u, 0).state, w.Skill(u, 1).state));
        w.Step(4);
        Assert.Equal(S.breaking, w.Skill(u, 0).state);
        w.Step(2);
        Assert.Equal(S.none, w.Skill(u, 0).state);
    }

    /// <summary>
    /// Columns are the mask, the condition set up and whether the foreswing breaks. A mask of 0
    /// does not mean unbreakable: death still breaks it. A mask that is set replaces that default,
    /// so on_hurt without die lets the foreswing go on after death. The rows with force_break and
    /// move_input show that none of the role-state or queue conditions triggers them.
    /// </summary>
    public static TheoryData<skill_state_break_check, string, bool> Masks => new()
    {
        { 0, "died", true },
        { 0, "translation", false },
        { skill_state_break_check.force_break, "everything", false },
        { skill_state_break_check.move_input, "everything", false },
        { skill_state_break_check.die, "died", true },
        { skill_state_break_check.cannot_attack, "cannot_attack", true },
        { skill_state_break_check.target_invalid, "no target", true },
        { skill_state_break_check.target_invalid, "target gone", true },
        { skill_state_break_check.target_invalid, "target far", true },
        { skill_state_break_check.energy_not_enough, "energy", true },
        { skill_state_break_check.translation_delta, "translation", true },
        { skill_state_break_check.skill_list_not_empty, "queue", true },
        { skill_state_break_check.on_hurt, "hurt", true },
        { skill_state_break_check.on_hurt, "died", false },
    };

    /// <summary>
    /// The first step starts the foreswing while all is well, apart from "no target"; the condition
    /// is set up after it, and the second step has to notice it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Masks))]
    public void A_foreswing_breaks_only_on_the_conditions_its_mask_holds(skill_state_break_check mask, string condition, bool breaks)
    {
        using var w = new skill_world(Dt);
        // The values put each condition out of reach until it is wanted: 100 energy covers the
        // cost of 50 and 10 does not, and the target at 1 m is well inside the range of 2.
        var skill = Skill(skill_type.atk, 1, 1, 2) with
        {
            skill_state_break_check_foreswing = mask, cast_energy_cost = 50, atk_range = 2, stop_foreswing_while_target_distance_more_than = 1,
        };
        var target = w.Target(new float3(1, 0, 0));
        var u = w.Unit(skill_world.Fighter(), float3.zero, [skill]);
        w.Trigger(u, 1, new role_skill_target { target = condition == "no target" ? Entity.Null : target });
        w.Step();
        // Sets all the role-state conditions and fills the queue, but leaves the target alone.
        var all = condition == "everything";
        w.Edit<role_state_component>(u, r =>
        {
            r.died = all || condition == "died";
            r.cannot_attack = all || condition == "cannot_attack";
            r.energy = all || condition == "energy" ? 10 : 100;
            r.translation_delta = all || condition == "translation" ? 0.5f : 0;
            r.hp_delta = all || condition == "hurt" ? -5 : 0;
            return r;
        });
        // Only a queue that is not empty matters here; the unit has no skill 9.
        if (all || condition == "queue") w.EM.GetBuffer<role_waiting_release_skill_list>(u).Add(new role_waiting_release_skill_list { skill_id = 9 });
        if (condition == "target gone") w.EM.DestroyEntity(target);
        // Moves the target's world matrix to x = 10, far beyond the range of 2 and the further 1
        // allowed before the foreswing stops.
        if (condition == "target far") w.EM.SetComponent(target, new Engine.Entities.Transforms.LocalToWorld { Value = float4x4.Translate(new float3(10, 0, 0)) });
        w.Step();
        Assert.Equal(breaks ? S.breaking : S.foreswing, w.Skill(u, 0).state);
    }

    /// <summary>
    /// The mask stays at 0 and the target is empty, and that alone breaks the foreswing. The entry
    /// for a broken channel is used although the cast had not begun to channel.
    /// </summary>
    [Theory]
    [InlineData(skill_type.cast_no_channeling, 1)]
    [InlineData(skill_type.atk, 0)]
    public void A_foreswing_broken_by_a_lost_target_spawns_the_break_objects_of_a_cast_only(skill_type type, int spawned)
    {
        using var w = new skill_world(Dt);
        var broken = w.Template(1);
        var skill = Skill(type, 1, 1, 2, cooldown: 3) with { create_objects_index_on_channeling_break = 4 };
        var u = w.Unit(skill_world.Fighter(), float3.zero, [skill], skill_world.Entry(broken, 4));
        w.Trigger(u, 1, default);
        // Started, broken in the next step, created at the beginning of the one after.
        w.Step(3);
        Assert.Equal(spawned, w.Spawned(1).Length);
        // A cast broken in its foreswing has no cooldown running and is free at once; an attack waits for its period.
        Assert.Equal(type == skill_type.atk ? S.breaking : S.none, w.Skill(u, 0).state);
    }

    /// <summary>
    /// Slot order matters here: the running attack in slot 0 supplies state and clip, while the
    /// speed comes from the cast in the last slot, whose offset is 0.
    /// </summary>
    [Fact]
    public void The_animation_follows_the_last_running_skill_and_the_last_skill_sets_the_speed()
    {
        using var w = new skill_world(Dt);
        var atk = Skill(skill_type.atk, 1, 1, 2) with { foreswing_anim_id = animation_state_name.anim_3 };
        var cast = Skill(skill_type.cast_no_channeling, 1, 1, cooldown: 1) with { skill_id = 2 };
        var role = skill_world.Fighter();
        role.normal_skill_speed_offset = 1;
        var u = w.Unit(role, float3.zero, [atk, cast]);
        w.Step();
        var idle = w.Get<role_animation_state>(u);
        // The speed is 1 although attacks run at factor 2, because the last skill is a cast.
        Assert.Equal((animation_state_layer.locomotion, S.none, 1f), (idle.animation_state_layer, idle.active_state, idle.animation_speed));

        w.Trigger(u, 1, new role_skill_target { target_point = new float3(1, 0, 0) });
        w.Step(2);
        var playing = w.Get<role_animation_state>(u);
        Assert.Equal((animation_state_layer.skill, S.foreswing, animation_state_name.anim_3), (playing.animation_state_layer, playing.active_state, playing.current_animation_state));
        // The timer starts at 0 in the first step and reads 0.125 after the second. At factor 2
        // the 1 s foreswing takes 0.5 s, so the progress is 0.125 / 0.5 = 0.25.
        Assert.Equal((0.125f, 0.25f, 1f), (playing.active_state_timer, playing.animation_progress, playing.animation_speed));
    }

    /// <summary>
    /// The expected number is the distance from the unit's own place: 0 for standing still, 5 for a
    /// random point, whose direction is left open.
    /// </summary>
    [Theory]
    [InlineData(go_where.stay_here, 0f)]
    [InlineData(go_where.random_move, 5f)]
    public void A_steering_skill_sets_the_destination_during_its_foreswing(go_where before, float distance)
    {
        using var w = new skill_world(Dt);
        var skill = Skill(skill_type.atk, 1, 1, 2) with { set_destination = true, go_where_before_release = before };
        var u = w.Unit(skill_world.Fighter(), new float3(3, 0, 3), [skill]);
        // Starts far from both outcomes, so a destination that was not written fails the test. The
        // target point (9, 0, 9) would fail it too.
        w.EM.SetComponent(u, new navmesh_agent_component { destination_expect = new float3(50, 0, 50) });
        w.Trigger(u, 1, new role_skill_target { target_point = new float3(9, 0, 9) });
        w.Step(2);
        var d = w.Get<navmesh_agent_component>(u).destination_expect;
        Assert.Equal(distance, math.distance(d, new float3(3, 0, 3)), 3);
        Assert.Equal(0f, d.y);
    }

    /// <summary>
    /// The one-step foreswing puts the release in the second step, so the third runs in the
    /// backswing, where the rule for after the release applies.
    /// </summary>
    [Fact]
    public void After_release_an_attack_keeping_range_walks_to_the_stand_off_point()
    {
        using var w = new skill_world(Dt);
        var skill = Skill(skill_type.atk, 0.125f, 1, 2) with { set_destination = true, go_where_after_release = go_where.keep_atk_range_can_back, atk_range = 2 };
        var target = w.Target(new float3(10, 0, 0));
        var u = w.Unit(skill_world.Fighter(), float3.zero, [skill]);
        w.Trigger(u, 1, new role_skill_target { target = target });
        w.Step(3);
        // 10 − (0.5 + 0.5 + 2) along the line to the target.
        Assert.Equal(new float3(7, 0, 0), w.Get<navmesh_agent_component>(u).destination_expect);
    }

    /// <summary>
    /// A resting unit still needs some work in each step. No skill is triggered, and after two
    /// steps the flag is set; the changes made then must all show up after a single further step.
    /// </summary>
    [Fact]
    public void A_unit_whose_skills_rest_still_tracks_its_move_clears_its_crit_and_follows_its_attack_speed()
    {
        using var w = new skill_world(Dt);
        var cast = Skill(skill_type.cast_no_channeling, 1, 1, cooldown: 1) with { skill_id = 2 };
        // The attack is last, so it sets the animation speed: 1 plus the offset of 2 gives 3.
        var u = w.Unit(skill_world.Fighter(), float3.zero, [cast, Skill(skill_type.atk, 1, 1, 2)]);
        w.Step(2);
        Assert.True(w.Get<role_animation_state>(u).skills_at_rest);

        w.Edit<role_state_component>(u, r => r with { normal_skill_speed_offset = 2, last_frame_crit = true });
        // From the origin to (3, 0, 4) is a move of 5, the delta_move expected below.
        w.EM.SetComponent(u, LocalTransform.FromPosition(new float3(3, 0, 4)));
        w.Step();
        var animation = w.Get<role_animation_state>(u);
        Assert.Equal((5f, new float3(3, 0, 4), 3f), (animation.delta_move, animation.position_last_frame, animation.animation_speed));
        Assert.Equal((animation_state_layer.locomotion, S.none, 0f), (animation.animation_state_layer, animation.active_state, animation.animation_progress));
        // The flag was set by hand, with no release behind it, and the step still clears it.
        Assert.False(w.Get<role_state_component>(u).last_frame_crit);
    }

    /// <summary>
    /// The number is the template expected to appear, 0 for none: a trace that merely goes on
    /// creates nothing.
    /// </summary>
    [Theory]
    [InlineData(skill_trace_component.trace_state.start, 1)]
    [InlineData(skill_trace_component.trace_state.end, 2)]
    [InlineData(skill_trace_component.trace_state.tracing, 0)]
    public void A_unit_whose_skills_rest_still_spawns_when_its_trace_starts_or_ends(skill_trace_component.trace_state trace, int spawned_template)
    {
        using var w = new skill_world(Dt);
        var templates = new[] { w.Template(1), w.Template(2) };
        var skill = Skill(skill_type.atk, 1, 1, 2) with { create_objects_index_on_start_trace = 1, create_objects_index_on_end_trace = 2 };
        var u = w.Unit(skill_world.Fighter(), float3.zero, [skill], [.. templates.Select((t, i) => skill_world.Entry(t, i + 1))]);
        // The unit must be at rest before the trace is written, or the spawn would not show that
        // resting units are still served.
        w.Step(2);
        Assert.True(w.Get<role_animation_state>(u).skills_at_rest);

        w.EM.SetComponent(u, new skill_trace_component { state = trace, skill_id = 1, target = new role_skill_target { target_point = new float3(1, 0, 0) } });
        // The first step records the spawn, and the object is present after the second.
        w.Step(2);
        Assert.Equal(spawned_template == 1 ? 1 : 0, w.Spawned(1).Length);
        Assert.Equal(spawned_template == 2 ? 1 : 0, w.Spawned(2).Length);
    }
}
