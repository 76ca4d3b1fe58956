/*
 * Checks the skill data itself, without stepping a world. The baking tests turn a JSON unit with a
 * role_main_skillAuthoring component into an entity and read its components and buffers back
 * through the entity manager. The remaining tests build target, break mask and wanted-skill values
 * directly and call their methods.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.combat.skills;

[Collection(GameFlowCollection.Name)]
public sealed class skill_data_tests : IDisposable
{
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    /// <summary>
    /// The fields are spliced in right after the $type value, so a non-empty text must begin with a
    /// comma. In this raw string only doubled braces interpolate; single ones are JSON.
    /// </summary>
    private Entity Bake(string fields) => _bake.Bake($$"""
        { "name": "unit", "components": [ { "$type": "role_main_skillAuthoring"{{fields}} } ] }
        """);

    /// <summary>
    /// An authored current_ratio of 0.9 has no effect: the current ratio starts at init_ratio,
    /// which is 0.5 where authored and 0.2 otherwise. A missing result count becomes 16.
    /// </summary>
    [Theory]
    [InlineData("", 16, 0.2f, 0.2f)]
    [InlineData(", \"search_ratio\": { \"init_ratio\": 0.5, \"current_ratio\": 0.9 }", 16, 0.5f, 0.5f)]
    [InlineData(", \"search_ratio\": { \"max_search_result_count\": 3, \"current_ratio\": 0.9 }", 3, 0.2f, 0.2f)]
    public void Baking_fills_the_search_defaults_and_starts_at_the_initial_ratio(string fields, int max, float init, float current)
    {
        var s = _bake.EM.GetComponent<search_ratio>(Bake(fields));
        Assert.Equal((max, init, current), (s.max_search_result_count, s.init_ratio, s.current_ratio));
    }

    [Fact]
    public void Baking_sets_the_choice_the_aim_and_one_state_per_authored_skill()
    {
        var e = Bake("""
            , "select_cast_skill_interval": 3, "atk_loop_type": "weight_random", "only_chosen_atk": true,
            "role_main_skill_configs": [
              { "eidtor_description": "jab", "data": { "skill_id": 4, "release_weights": 2, "atk_range": 1.5, "base_atk_time": 1 } },
              { "data": { "skill_id": 9, "skill_type": "cast_pre_channeling", "skill_state_break_check_foreswing": "die, on_hurt" } }
            ]
            """);
        var em = _bake.EM;
        var auto = em.GetComponent<auto_select_skill_component>(e);
        // The interval is authored as 3 but its timer starts at 0, so the first cast need not
        // wait. cast_loop_type is not authored and falls back to config_order.
        Assert.Equal((true, true, true, skill_loop_type.weight_random, skill_loop_type.config_order, 3f, 1f, 0f),
            (auto.enable, auto.only_chosen_atk, auto.auto_set_enable, auto.atk_loop_type, auto.cast_loop_type,
             auto.select_cast_skill_interval, auto.skill_list_clear_cd, auto.select_cast_skill_interval_timer));
        Assert.False(em.GetComponent<role_wantto_release_skill_index_component>(e).is_skill_chosen());
        var aim = em.GetComponent<aim_direction>(e);
        Assert.Equal((float.MaxValue, 0f, false), (aim.angle_difference_from_target, aim.current_skill_range, aim.aim_target.valid()));
        Assert.True(em.GetComponent<skill_trace_component>(e).is_empty());

        var configs = em.GetBuffer<role_main_skill_config_buffer>(e).AsSpan().ToArray();
        var states = em.GetBuffer<role_main_skill_state_buffer>(e).AsSpan().ToArray();
        // Both buffers keep the authored order, so one index means the same skill in the config
        // and in its state.
        Assert.Equal([4, 9], configs.Select(c => c.config.skill_id));
        Assert.Equal([4, 9], states.Select(s => s.data_state.skill_id));
        Assert.All(states, s => Assert.Equal((skill_state_enum.none, 0f, 0f), (s.state, s.cd_timer, s.state_tick_timer)));
        Assert.Equal((2f, 1.5f), (states[0].data_state.release_weights, states[0].data_state.atk_range));
        // The comma-separated names in the JSON become one value with both flags set.
        Assert.Equal(skill_state_break_check.die | skill_state_break_check.on_hurt, states[1].data_state.skill_state_break_check_foreswing);
    }

    [Fact]
    public void A_unit_without_skill_configs_gets_empty_skill_buffers()
    {
        // The buffers are still added, only with length 0, so they can be read without checking
        // first whether the unit has skills.
        var e = Bake("");
        Assert.Equal(0, _bake.EM.GetBuffer<role_main_skill_state_buffer>(e).Length);
        Assert.Equal(0, _bake.EM.GetBuffer<role_main_skill_config_buffer>(e).Length);
    }

    /// <summary>
    /// A point at the origin counts as no point, so with a null unit it is invalid. A unit makes
    /// the target valid even when the point is zero.
    /// </summary>
    public static TheoryData<Entity, float3, bool> Targets => new()
    {
        { Entity.Null, float3.zero, false },
        { Entity.Null, new float3(0, 0, -0.5f), true },
        { new Entity(3, 1), float3.zero, true },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_target_is_valid_with_a_point_off_the_origin_or_a_unit(Entity unit, float3 point, bool valid)
    {
        var target = new role_skill_target { target = unit, target_point = point };
        Assert.Equal(valid, target.valid());
        target.clear();
        Assert.False(target.valid());
    }

    /// <summary>
    /// A stored 0 means unset and gives 63 for foreswing and channeling but 143 for backswing. Any
    /// other value is used as stored, as 2 shows, and idle has no mask, so it gives 0.
    /// </summary>
    [Theory]
    [InlineData(skill_state_enum.foreswing, 0, 63)]
    [InlineData(skill_state_enum.channeling, 0, 63)]
    [InlineData(skill_state_enum.backswing, 0, 143)]
    [InlineData(skill_state_enum.backswing, 2, 2)]
    [InlineData(skill_state_enum.idle, 0, 0)]
    public void Break_masks_stored_as_0_take_their_defaults(skill_state_enum state, int stored, int used)
    {
        // All three fields hold the same value, so a difference between states can only come from
        // their defaults.
        var data = new role_main_skill_base_data
        {
            skill_state_break_check_foreswing = (skill_state_break_check)stored,
            skill_state_break_check_channeling = (skill_state_break_check)stored,
            skill_state_break_check_backswing = (skill_state_break_check)stored,
        };
        Assert.Equal((skill_state_break_check)used, data.get_break_check(state));
    }

    [Fact]
    public void The_wanted_skill_sets_its_target_from_an_entity_a_point_or_a_value()
    {
        var wanted = new role_wantto_release_skill_index_component { skill_id = 2 };
        // A skill id alone is not enough: valid also needs a target, which the next call supplies
        // as a point.
        Assert.False(wanted.valid());
        wanted.set_target(1, 0, 0);
        Assert.True(wanted.valid());
        wanted.set_target(new Entity(5, 1));
        // Setting an entity replaces the whole target, so the earlier point (1, 0, 0) is back at
        // zero.
        Assert.Equal((new Entity(5, 1), float3.zero), (wanted.target.target, wanted.target.target_point));
        wanted.clear();
        // The negated or requires both to be false: clear drops the skill id as well as the
        // target.
        Assert.False(wanted.is_skill_chosen() || wanted.has_target());
    }
}
