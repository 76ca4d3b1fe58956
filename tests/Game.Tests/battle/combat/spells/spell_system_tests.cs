/*
 * Steps a small world by hand and checks how a fired spell becomes an effect. A release, or the
 * computer's hit point rule, puts a request with a spell id on the caster; spell_system uses the
 * request up, finds the entry with that id, and asks for a skill or spawns an object. Effects show
 * one step after the request is handled, so the step counts in these tests are part of what they
 * check. The jump goes through the move input instead, and the button cooldown is read straight
 * from the spell and the tech tree.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.meta;
using Game.modes.story;
using Game.Tests.battle.lifecycle.creation;
using Game.Tests.core;

namespace Game.Tests.battle.combat.spells;

/// <summary>
/// A spell_world replaces statics such as World.Default and Game_Mgr.EM, so two of these tests must
/// not run side by side.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class spell_system_tests : IDisposable
{
    private readonly spell_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The default threshold of 0 keeps the computer from firing the spell by its hit points, as no
    /// value lies below zero.
    /// </summary>
    private static spell_trigger_cast Cast(int id, int skill, float threshold = 0, float cd = 60) =>
        new() { spell_id = id, skill_id = skill, cd_time = cd, spell_ai_config = new spell_ai_config { hp_threshold = threshold } };

    private static spell_spawn_prefab Spawn(int id, string name) => new() { spell_id = id, prefab_name = name };

    /// <summary>
    /// Caster adds this component zeroed, so 0 reads as no skill asked for; the tests use skill ids
    /// from 1 up.
    /// </summary>
    private int WantedSkill(Entity e) => _w.EM.GetComponent<role_wantto_release_skill_index_component>(e).skill_id;

    /// <summary>
    /// The comparison is strict: with half of 100 as the limit, 49 fires and 50 does not. A
    /// threshold of 0 does not fire even at 0 hit points, and 1 fires as soon as one point is lost.
    /// </summary>
    public static TheoryData<float, int, int, bool> HitPointRule => new()
    {
        { 0.5f, 100, 49, true },
        { 0.5f, 100, 50, false },
        { 0f, 100, 0, false },
        { 1f, 100, 99, true },
    };

    [Theory]
    [MemberData(nameof(HitPointRule))]
    public void The_computer_fires_its_second_spell_only_below_the_threshold(float threshold, int max_hp, int hp, bool fires)
    {
        var caster = _w.Caster(float3.zero, hp, max_hp, ai: true, Cast(1, 5), Cast(2, 6, threshold, cd: 1));

        // Step 0 fires, the request exists and is handled in step 1, the skill is asked for from step 2.
        _w.Step(2);
        Assert.Equal(0, WantedSkill(caster));
        _w.Step();
        Assert.Equal(fires ? 6 : 0, WantedSkill(caster));
        // Reloaded to the spell's cooldown (1 s = 10 steps) and not fired again before it has run out.
        _w.Step(7);
        Assert.Equal(fires ? 6 : 0, WantedSkill(caster));
        // Ten steps have run. If the spell fired in the first, nine steps have come off its 1 s,
        // leaving 0.1; otherwise the timer went from 0 down to -1, so it is not held at zero.
        Assert.Equal(fires ? 1f - 9 * spell_world.Dt : -10 * spell_world.Dt, _w.EM.GetComponent<spell_state>(caster).cd_timer, 4);
    }

    public static TheoryData<int, int, int> TestedSpellIds => new()
    {
        // Both with the default id: the request names id 1, which the first entry answers.
        { 1, 1, 7 },
        // Different ids: the spell whose threshold was tested is the one fired.
        { 1, 2, 8 },
        { 3, 9, 8 },
    };

    [Theory]
    [MemberData(nameof(TestedSpellIds))]
    public void The_rule_fires_by_the_id_of_the_spell_it_tested(int first_id, int second_id, int released_skill)
    {
        // With 10 of 100 hit points the second spell's limit of 50 is passed. The request carries
        // only an id, so the skill released depends on which entry is found first under it.
        var caster = _w.Caster(float3.zero, 10, 100, ai: true, Cast(first_id, 7), Cast(second_id, 8, 0.5f));

        _w.Step(3);

        Assert.Equal(released_skill, WantedSkill(caster));
    }

    public static TheoryData<int> FewSpells => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(FewSpells))]
    public void A_computer_commander_with_fewer_than_two_spells_fires_nothing(int count)
    {
        // At 1 of 100 hit points a threshold of 1 would be met, so only the number of spells holds
        // the rule back.
        var caster = _w.Caster(float3.zero, 1, 100, ai: true, [.. Enumerable.Range(1, count).Select(i => Cast(i, i, 1f))]);

        _w.Step(3);

        Assert.Empty(_w.Requests(caster));
        Assert.Equal(0, WantedSkill(caster));
    }

    [Fact]
    public void A_cast_request_asks_the_caster_for_its_skill_from_the_next_step_and_is_used_up()
    {
        var caster = _w.Caster(float3.zero, 100, 100, ai: false, Cast(1, 4));
        // Puts the request on the caster directly, without a spell's release or a local commander.
        spell_release_input.add(_w.EM, caster, 1);

        _w.Step();
        Assert.Empty(_w.Requests(caster));
        // The request is gone after this step, but the skill it asks for is not readable until the
        // next one.
        Assert.Equal(0, WantedSkill(caster));
        _w.Step();
        Assert.Equal(4, WantedSkill(caster));
        Assert.False(_w.EM.GetComponent<role_wantto_release_skill_index_component>(caster).has_target());
    }

    [Fact]
    public void A_spawn_request_makes_the_object_at_the_caster_aimed_at_it()
    {
        // The template itself has made_from, yet With does not return it, because entities with
        // the Prefab tag are left out of queries by default. What it finds is what the spell made.
        var template = _w.Template();
        _w.EM.AddComponent(template, new made_from { id = 3 });
        _w.Register("spell_test_object", template);
        var caster = _w.Caster(new float3(4, 0, -2), 100, 100, ai: false, Spawn(1, "spell_test_object"));
        spell_release_input.add(_w.EM, caster, 1);

        _w.Step();
        Assert.Empty(_w.With<made_from>());
        _w.Step();

        var made = Assert.Single(_w.With<made_from>());
        Assert.Equal(new float3(4, 0, -2), _w.EM.GetComponent<LocalTransform>(made).Position);
        Assert.Equal((1, 1), (_w.EM.GetComponent<team_info>(made).team_id, _w.EM.GetComponent<team_info>(made).alliance_id));
        // The 33 is the damage Caster gives a commander, so the object has taken over its caster's
        // damage along with team and position.
        Assert.Equal(33, _w.EM.GetComponent<common_state_component>(made).damage.damage_value);
        Assert.Equal([caster], _w.EM.GetBuffer<targets_component>(made).AsSpan().ToArray().Select(t => t.value));
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_next_entry_with_the_id_is_used()
    {
        using var log = MemoryLogSink.Attach();
        // Both entries have id 1. The first has no registered template, so the search logs that
        // and goes on to the cast.
        var caster = _w.Caster(float3.zero, 100, 100, ai: false, Spawn(1, "spell_test_absent"), Cast(1, 9));
        spell_release_input.add(_w.EM, caster, 1);

        _w.Step(2);

        Assert.Equal(1, log.Messages(LogLevel.Error).Count(m => m == "prefab没找到"));
        Assert.Equal(9, WantedSkill(caster));
        Assert.Empty(_w.Requests(caster));
    }

    public static TheoryData<int> RequestsWithoutEffect => new() { 1, 5 };

    [Theory]
    [MemberData(nameof(RequestsWithoutEffect))]
    public void A_jump_request_or_one_without_a_matching_spell_is_used_up_without_effect(int spell_id)
    {
        // The cast shares id 1 with the jump before it but is not reached: a jump entry ends the
        // search, unlike a spawn whose template is missing. Id 5 matches no entry.
        var caster = _w.Caster(float3.zero, 100, 100, ai: false, new spell_jump { spell_id = 1 }, Cast(1, 4));
        spell_release_input.add(_w.EM, caster, spell_id);

        _w.Step(2);

        Assert.Empty(_w.Requests(caster));
        Assert.Equal(0, WantedSkill(caster));
    }

    [Fact]
    public void Two_spells_fired_before_the_system_runs_both_take_effect()
    {
        var template = _w.Template();
        _w.EM.AddComponent(template, new made_from { id = 4 });
        _w.Register("spell_test_object", template);
        var caster = _w.Caster(float3.zero, 100, 100, ai: false, Cast(1, 4), Spawn(2, "spell_test_object"));
        // release takes no caster, so it needs the spawn point's leader to know whom to put the
        // request on.
        _w.SpawnPoint.leader_e = caster;

        // These are new spell objects, not the equipped ones; it works because a request names its
        // spell by id alone.
        Cast(1, 4).release();
        Spawn(2, "spell_test_object").release();
        Assert.Equal([1, 2], _w.Requests(caster));
        _w.Step();
        // Fired after the system ran but before the playback of its step: still handled next step.
        Spawn(2, "spell_test_object").release();
        _w.Step(2);

        Assert.Equal(4, WantedSkill(caster));
        // One object from the release before the first step and one from the release after it, so
        // neither request was lost or handled twice.
        Assert.Equal(2, _w.With<made_from>().Length);
    }

    [Fact]
    public void The_jump_spell_makes_the_local_commander_jump_once_through_the_move_input()
    {
        var caster = _w.Caster(float3.zero, 100, 100, ai: false, new spell_jump());
        _w.SpawnPoint.leader_e = caster;
        _w.EM.AddComponent<local_player_leader>(caster);
        // Supported means the character stands on something, the state in which the jump is asked
        // for here.
        _w.EM.AddComponent(caster, new CharacterControllerInternal { Entity = caster, SupportedState = CharacterSupportState.Supported });
        var input = _w.World.GetExistingSystem<local_move_input_system>()!;

        new spell_jump().release();
        Assert.True(input.jump_input);
        _w.Step();

        // The step moves the flag into the controller's input and clears it, so one release gives
        // one jump.
        Assert.False(input.jump_input);
        Assert.Equal(1, _w.EM.GetComponent<CharacterControllerInternal>(caster).Input.Jumped);
        // The controller takes off; the commander's state tells of it in the one update after.
        _w.EM.SetComponent(caster, new CharacterControllerInternal { Entity = caster, IsJumping = true });
        _w.Step();
        Assert.True(_w.EM.GetComponent<role_state_component>(caster).jump_trigger);
        // The test leaves IsJumping set over both steps, so the trigger marks the start of a jump
        // and not how long it lasts.
        _w.Step();
        Assert.False(_w.EM.GetComponent<role_state_component>(caster).jump_trigger);
    }

    [Fact]
    public void Without_a_live_local_commander_a_release_does_nothing()
    {
        var caster = _w.Caster(float3.zero, 100, 100, ai: false, Cast(1, 4));
        _w.SpawnPoint.leader_e = caster;
        // leader_e still holds the destroyed entity, so a release has to notice that it no longer
        // exists.
        _w.EM.DestroyEntity(caster);

        new spell_jump().release();
        Cast(1, 4).release();
        _w.Step(2);

        Assert.Empty(_w.With<role_state_component>());
    }

    /// <summary>
    /// The level picks one entry of the list, and the entries are not summed: level 2 takes -10, so
    /// 60 becomes 50. Level 0 adds nothing. A duplicate or missing configuration leaves 60 and logs
    /// an error.
    /// </summary>
    public static TheoryData<int, int, float, string?> TechCooldowns => new()
    {
        // tech level saved, configurations with id 30001, cooldown, error
        { 0, 1, 60f, null },
        { 2, 1, 50f, null },
        { 2, 2, 60f, "有重复tech id30001" },
        { 1, 0, 60f, "没找到tech id30001" },
    };

    [Theory]
    [MemberData(nameof(TechCooldowns))]
    public void The_button_cooldown_passes_the_tech_tree(int level, int configurations, float cd, string? error)
    {
        using var log = MemoryLogSink.Attach();
        _w.Configs.tech_tree_config_pool = new tech_tree_config_pool
        {
            configs = [.. Enumerable.Range(0, configurations).Select(_ => new tech_tree_config { tech_id = 30001, value_add_per_level = [-5, -10] })],
        };
        player_data.Instance!.set_tech_level(30001, level);

        Assert.Equal(cd, Cast(1, 1, cd: 60).get_cd());
        Assert.Equal(error is null ? [] : [error], log.Messages(LogLevel.Error));
    }
}
