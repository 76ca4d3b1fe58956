/*
 * Checks which objects a skill creates at the moments of its cycle and what those objects inherit.
 * Fire builds a target and a unit with its list of create entries and triggers the skill; the test
 * then steps the world and finds the new objects by template id through Spawned. A step only
 * records a creation, and the object is present after the following step, so the step counts here
 * include one more than the moment itself. The critical-hit tests also read the unit's role state,
 * where the release leaves its roll and the running chance.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.skills;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because the step
/// index read further down is a static member.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class skill_spawn_tests : IDisposable
{
    /// <summary>
    /// The times used here are multiples of this step, and 0.125 is exact in binary, so timers
    /// reach their limits without rounding.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly skill_world _w = new(Dt);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The foreswing lasts one step: the first step after the trigger starts it, the second
    /// releases. The argument picks the entries to create, and 0 creates none.
    /// </summary>
    private static role_main_skill_base_data Attack(int release_index) => new()
    {
        skill_id = 1, skill_type = skill_type.atk, foreswing_time = 0.125f, backswing_time = 1, base_atk_time = 2, atk_range = 3,
        create_objects_index_on_release = release_index,
    };

    /// <summary>
    /// The target stands at x = 4, away from the unit at the origin, so start and end points of a
    /// spawn can be told apart. An entry is used only when its index equals the one the skill
    /// names.
    /// </summary>
    private (Entity unit, Entity target) Fire(role_state_component role, role_main_skill_base_data skill, params create_object[] entries)
    {
        var target = _w.Target(new float3(4, 0, 0));
        var u = _w.Unit(role, float3.zero, [skill], entries);
        _w.Trigger(u, skill.skill_id, new role_skill_target { target = target });
        return (u, target);
    }

    /// <summary>
    /// Two entries with different indices are on the unit, and the attack names 5, so template 2
    /// must not appear.
    /// </summary>
    [Fact]
    public void The_release_creates_the_entries_of_its_index_from_the_next_step_with_the_units_damage_and_aim()
    {
        var made = _w.Template(1);
        var other = _w.Template(2);
        var role = skill_world.Fighter();
        role.main_skill_range_offset = 1;
        var (u, target) = Fire(role, Attack(5), skill_world.Entry(made, 5), skill_world.Entry(other, 6));
        // The second step releases, yet nothing is there until the third.
        _w.Step(2);
        Assert.Empty(_w.Spawned(1));
        _w.Step();
        var shot = Assert.Single(_w.Spawned(1));
        Assert.Empty(_w.Spawned(2));

        var state = _w.Get<common_state_component>(shot);
        Assert.Equal((damage_crit_type.normal, 100d), (state.damage.damage_value_type, state.damage.damage_value));
        Assert.Equal((float3.zero, new float3(4, 0, 0)), (state.inherit_position_info.start_point, state.inherit_position_info.end_point));
        // Attack range after modifiers plus the unit's own radius.
        Assert.Equal(3 + 1 + 0.5f, state.inherit_range);
        Assert.Equal((u, target), (state.source, _w.EM.GetBuffer<targets_component>(shot)[0].value));
    }

    /// <summary>
    /// Columns are the running chance before, the critical ratio, the expected kind and damage, and
    /// whether it hits. A ratio of 0.5 turns 100 into 150; 0.333 gives 133, a whole number.
    /// </summary>
    public static TheoryData<float, float, damage_crit_type, double, bool> Rolls => new()
    {
        { 1f, 0.5f, damage_crit_type.crit, 150, true },
        { 1f, 0.333f, damage_crit_type.crit, 133, true },
        { 0f, 0.5f, damage_crit_type.normal, 100, false },
    };

    /// <summary>
    /// A running chance of 1 must hit and one of 0 must miss, so the outcome does not hang on the
    /// random number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rolls))]
    public void An_attack_release_rolls_the_critical_hit_by_the_running_chance(float fake, float crit_ratio, damage_crit_type kind, double damage, bool crit)
    {
        var made = _w.Template(1);
        var role = skill_world.Fighter();
        role.crit_potential = 0.2f;
        role.crit_potential_fake = fake;
        role.crit_ratio = crit_ratio;
        var (u, _) = Fire(role, Attack(5), skill_world.Entry(made, 5));
        _w.Step(2);
        var after = _w.Get<role_state_component>(u);
        // A critical hit sets the running chance back to c, and a miss adds c to it: here it falls
        // from 1 to c, or rises from 0 to c.
        var c = random_utility.get_cvalue(0.2f);
        Assert.Equal(crit, after.last_frame_crit);
        Assert.Equal(crit ? c : fake + c, after.crit_potential_fake, 6);
        _w.Step();
        // The flag lasts for the step of the release only.
        Assert.False(_w.Get<role_state_component>(u).last_frame_crit);
        var state = _w.Get<common_state_component>(Assert.Single(_w.Spawned(1)));
        Assert.Equal((kind, damage), (state.damage.damage_value_type, state.damage.damage_value));
    }

    /// <summary>
    /// Follows one unit through many attacks, because the running chance carries over from one
    /// release to the next.
    /// </summary>
    [Fact]
    public void The_running_chance_makes_a_critical_hit_certain_after_enough_misses()
    {
        var role = skill_world.Fighter();
        role.crit_potential = 0.5f;
        // As right after a critical hit.
        role.crit_potential_fake = random_utility.get_cvalue(0.5f);
        var made = _w.Template(1);
        var skill = Attack(5) with { backswing_time = 0, base_atk_time = 0.125f };
        var u = _w.Unit(role, float3.zero, [skill], skill_world.Entry(made, 5));
        var crits = new List<bool>();
        for (var i = 0; i < 40; i++)
        {
            // Starts a new attack only once the last has finished its cycle, so no attack is
            // broken off by the next.
            if (_w.Skill(u, 0).state == skill_state_enum.none) _w.Trigger(u, 1, new role_skill_target { target_point = new float3(1, 0, 0) });
            _w.Step();
            var r = _w.Get<role_state_component>(u);
            // The release step is the one that leaves the attack in its backswing.
            if (_w.Skill(u, 0).state == skill_state_enum.backswing) crits.Add(r.last_frame_crit);
        }
        // Both outcomes must occur, or the limit on misses in a row would be met without being
        // tested.
        Assert.Contains(true, crits);
        Assert.Contains(false, crits);
        // C(50 %) ≈ 0.302: the fourth attempt after a hit has a running chance above 1, so at most three misses in a row.
        var longest = 0;
        var run = 0;
        // The inner assignment runs first: a hit sets run to 0, a miss adds 1, and longest keeps
        // the peak. Miss, miss, hit gives 1, 2, 0 and a longest of 2.
        foreach (var hit in crits) longest = Math.Max(longest, run = hit ? 0 : run + 1);
        Assert.InRange(longest, 0, 3);
    }

    /// <summary>
    /// Both units start with a running chance of 1, where a roll would surely hit and then change
    /// the chance. That it is still 1 shows that no roll took place, for the attack with index 0
    /// and for the cast alike.
    /// </summary>
    [Fact]
    public void Without_a_release_index_there_is_no_roll_and_casts_never_crit()
    {
        var made = _w.Template(1);
        var role = skill_world.Fighter();
        role.crit_potential = 0.2f;
        role.crit_potential_fake = 1;
        var (quiet, _) = Fire(role, Attack(0), skill_world.Entry(made, 5));
        var cast = Attack(5) with { skill_type = skill_type.cast_no_channeling, cast_cooldown = 5 };
        var (caster, _) = Fire(role, cast, skill_world.Entry(made, 5));
        _w.Step(3);
        Assert.Equal(1f, _w.Get<role_state_component>(quiet).crit_potential_fake);
        Assert.Equal(1f, _w.Get<role_state_component>(caster).crit_potential_fake);
        // The attack names no entries, so the single object is the cast's, with plain damage.
        var state = _w.Get<common_state_component>(Assert.Single(_w.Spawned(1)));
        Assert.Equal((damage_crit_type.normal, 100d), (state.damage.damage_value_type, state.damage.damage_value));
    }

    /// <summary>
    /// A cast that channels after its release has both moments in the same step, which gives two
    /// spawns from one unit at once.
    /// </summary>
    [Fact]
    public void Two_spawns_of_one_step_hand_on_different_random_streams()
    {
        var release = _w.Template(1);
        var channel = _w.Template(2);
        var skill = new role_main_skill_base_data
        {
            skill_id = 1, skill_type = skill_type.cast_post_channeling, foreswing_time = 0.125f, channeling_max_time = 1, cast_cooldown = 5,
            create_objects_index_on_release = 1, create_objects_index_on_start_channeling = 2,
        };
        var (u, _) = Fire(skill_world.Fighter(), skill, skill_world.Entry(release, 1), skill_world.Entry(channel, 2));
        _w.Step(3);
        var a = _w.Get<common_state_component>(Assert.Single(_w.Spawned(1))).random.state;
        var b = _w.Get<common_state_component>(Assert.Single(_w.Spawned(2))).random.state;
        Assert.NotEqual(a, b);
        // The stream must have been set, not left at the field's default of 0.
        Assert.NotEqual(0u, a);
    }

    /// <summary>
    /// The foreswing lasts two steps so that the target can vanish during it, and the mask holds
    /// die alone, so the loss does not break the skill before its release.
    /// </summary>
    [Fact]
    public void A_spawn_whose_target_unit_is_gone_ends_at_the_units_own_position()
    {
        var made = _w.Template(1);
        var skill = Attack(5) with { foreswing_time = 0.25f, skill_state_break_check_foreswing = skill_state_break_check.die };
        var (u, target) = Fire(skill_world.Fighter(), skill, skill_world.Entry(made, 5));
        // Moves the unit off the origin, so its own position cannot be mistaken for an unset end
        // point.
        _w.EM.SetComponent(u, Engine.Entities.Transforms.LocalTransform.FromPosition(new float3(0, 0, 2)));
        _w.Step();
        _w.EM.DestroyEntity(target);
        _w.Step(3);
        Assert.Equal(new float3(0, 0, 2), _w.Get<common_state_component>(Assert.Single(_w.Spawned(1))).inherit_position_info.end_point);
    }

    /// <summary>
    /// Gives each of the seven moments its own index and template with the same number, then notes
    /// when each template first appears.
    /// </summary>
    [Fact]
    public void Each_moment_spawns_its_own_index_in_the_step_it_happens()
    {
        var ids = Enumerable.Range(1, 7).Select(i => _w.Template(i)).ToArray();
        var skill = new role_main_skill_base_data
        {
            skill_id = 1, skill_type = skill_type.cast_pre_channeling, foreswing_time = 0.125f, channeling_max_time = 0.25f, backswing_time = 0.125f,
            cast_cooldown = 5, create_objects_index_on_start_trace = 1, create_objects_index_on_end_trace = 2,
            create_objects_index_on_start_foreswing = 3, create_objects_index_on_start_channeling = 4, create_objects_index_on_release = 5,
            create_objects_index_on_channeling_complete = 6, create_objects_index_on_channeling_break = 7,
        };
        var u = _w.Unit(skill_world.Fighter(), float3.zero, [skill], [.. ids.Select((t, i) => skill_world.Entry(t, i + 1))]);
        var point = new role_skill_target { target_point = new float3(1, 0, 0) };
        // first[i]: the step in which an instance of template i was first present; what a step records exists from the next.
        var first = new int[8];
        // StepIndex has already moved on when the step returns, hence the - 1. A 0 in first can
        // mean "not seen", because nothing recorded in step 0 is present before step 1.
        void Step()
        {
            _w.Step();
            for (var i = 1; i <= 7; i++)
                if (first[i] == 0 && _w.Spawned(i).Length != 0) first[i] = Game.Tests.battle.lifecycle.lifecycle_world.StepIndex - 1;
        }

        _w.EM.SetComponent(u, new skill_trace_component { state = skill_trace_component.trace_state.start, skill_id = 1, target = point });
        Step(); // step 0: tracing starts
        // The end of the trace and the trigger fall into one step, so templates 2 and 3 must
        // appear together.
        _w.EM.SetComponent(u, new skill_trace_component { state = skill_trace_component.trace_state.end, skill_id = 1, target = point });
        _w.Trigger(u, 1, point);
        Step(); // step 1: tracing ends, the foreswing starts
        _w.EM.SetComponent(u, default(skill_trace_component));
        for (var i = 0; i < 8; i++) Step(); // step 2: channeling starts; step 4: release and channeling complete

        // Slot 0 is unused. Step 0 records template 1, step 1 records 2 and 3, step 2 records 4,
        // step 4 records 5 and 6, and each shows one step later. Slot 7 stays 0 because the
        // channel was not broken.
        Assert.Equal([0, 1, 2, 2, 3, 5, 5, 0], first);
    }
}
