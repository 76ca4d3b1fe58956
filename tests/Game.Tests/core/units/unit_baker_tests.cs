/*
 * Bakes units from inline JSON and checks the components that come out: defaults, the copied
 * config, timed life, fixed random streams and what a disabled authoring leaves out. Unit writes
 * the JSON and _bake turns it into an entity, whose components are then read through its
 * EntityManager. The later tests need no baking and check small calculations and comparisons on
 * the component types directly.
 */
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.Tests.core.units;

[Collection(GameFlowCollection.Name)]
public sealed class unit_baker_tests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case bakes into its own world.
    /// </summary>
    private readonly unit_baking _bake = new();

    public void Dispose() => _bake.Dispose();

    /// <summary>
    /// The state text is pasted inside role_state, after the last entry, so it must be empty or
    /// begin with a comma. The other parameters sit on the component or the template itself.
    /// </summary>
    private static string Unit(string name = "archer", string state = "", float shape = 0.4f, float life_time = 0, bool enabled = true) => $$"""
        { "name": "{{name}}", "components": [
          { "$type": "role_state_componentAuthoring", "$enabled": {{(enabled ? "true" : "false")}}, "shape": {{shape}}, "life_time": {{life_time}},
            "role_state": { "role_id": 1001, "max_hp": 300, "hp": 280, "damage": 25, "armor_resistance": 0.2, "translate_speed": 4.5,
              "rotate_speed": 540, "move_type": "air", "crit_potential": 0.1, "crit_ratio": 0.5, "back_damage_reduce_ratio": 0.05,
              "final_damage_reduce_ratio": 0.06, "reduce_system_damage_ratio": 0.07, "damage_reflect_ratio": 0.08, "blood_absorb_ratio": 0.09,
              "normal_skill_speed_offset": 0.1, "cast_skill_speed_offset": 0.3, "main_skill_range_ratio_offset": 0.25, "main_skill_range_offset": 2,
              "damage_to_hero_ratio_offset": 0.15, "invisible": true, "skill_wieghts": 312, "energy_max": 100, "energy": 30,
              "resistance": { "thermal": 0.4 } {{state}} } } ] }
        """;

    [Fact]
    public void An_authored_unit_gets_every_unit_component_with_its_defaults()
    {
        var e = _bake.Bake(Unit());
        var em = _bake.EM;

        Assert.Equal(0.4f, em.GetComponent<role_shape_component>(e).get_radius());
        Assert.True(em.GetComponent<prefab_name>(e).value.Equals("archer"));
        Assert.Equal(0, em.GetBuffer<role_waiting_release_skill_list>(e).Length);
        Assert.True(em.GetComponent<role_start_skill_trigger_component>(e).is_empty());
        Assert.Equal(0, em.GetBuffer<buff_component>(e).Length);
        Assert.Equal(0, em.GetBuffer<pre_buff_reaction_components>(e).Length);
        // These components have nothing authored for them, so they are expected at their default
        // values.
        Assert.Equal(default, em.GetComponent<role_animation_state>(e));
        Assert.Equal(0, em.GetComponent<role_hp_zero_counter>(e).hp_zero_frame_count);
        Assert.True(em.HasComponent<LocalToWorld_last_frame>(e));
        Assert.Equal(default, em.GetComponent<physics_self_drive_power>(e));
        Assert.Equal(default, em.GetComponent<damp_lerp_component>(e));

        var s = em.GetComponent<role_state_component>(e);
        Assert.Equal(1001, s.role_id);
        Assert.Equal(280, s.hp);
        Assert.Equal(0.4f, s.resistance.thermal);
        Assert.Equal(move_type.air, s.move_type);
        // The template leaves search_target_radius out, which reads as 0 and bakes as 40.
        Assert.Equal(40f, s.search_target_radius);
        Assert.Equal(0xA1D31F49u, s.random_for_create_potential.state);
        Assert.Equal(0xA1D31F49u, s.random_for_skill_given.state);
    }

    /// <summary>
    /// Most statistics keep their name, but the authored cast_skill_speed_offset of 0.3 arrives as
    /// special_skill_speed_offset, and the energies 100 and 30 are floats in the config. A
    /// statistic added to the config needs a value both in Unit and here to be covered.
    /// </summary>
    [Fact]
    public void The_config_copies_the_statistics_by_name_with_the_cast_offset_and_float_energies()
    {
        var e = _bake.Bake(Unit());
        var c = _bake.EM.GetComponent<role_state_component_config>(e);
        var expected = new role_state_component_config
        {
            max_hp = 300, hp = 280, damage = 25, armor_resistance = 0.2f, translate_speed = 4.5f, translate_speed_parameter = 0,
            damage_to_hero_ratio_offset = 0.15f, rotate_speed = 540, move_type = move_type.air, crit_potential = 0.1f, crit_ratio = 0.5f,
            back_damage_reduce_ratio = 0.05f, final_damage_reduce_ratio = 0.06f, reduce_system_damage_ratio = 0.07f,
            damage_reflect_ratio = 0.08f, blood_absorb_ratio = 0.09f, normal_skill_speed_offset = 0.1f, special_skill_speed_offset = 0.3f,
            main_skill_range_ratio_offset = 0.25f, main_skill_range_offset = 2, invisible = true, skill_wieghts = 312,
            energy_max = 100f, energy = 30f,
        };
        Assert.Equal(expected, c);
    }

    /// <summary>
    /// Only 0 counts as not set: 0.5 is kept as it is, so the default is no lower limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(25f, 25f)]
    public void The_search_radius_defaults_to_40_only_when_authored_0(float authored, float baked)
    {
        var e = _bake.Bake(Unit(state: $$""", "search_target_radius": {{authored}}"""));
        Assert.Equal(baked, _bake.EM.GetComponent<role_state_component>(e).search_target_radius);
    }

    /// <summary>
    /// The remaining and the full lifetime both start at the authored value, so 12 bakes as enabled
    /// with 12 in both, and 0 bakes as disabled with 0 in both.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(12f, true)]
    public void Timed_life_is_enabled_only_for_a_non_zero_life_time(float life_time, bool enabled)
    {
        var e = _bake.Bake(Unit(life_time: life_time));
        var t = _bake.EM.GetComponent<role_life_time_component>(e);
        Assert.Equal(new role_life_time_component { enable = enabled, lifetime = life_time, lifetime_max = life_time }, t);
    }

    /// <summary>
    /// The authored states 5 and 6 are dropped in favour of the baker's constant, so two kinds
    /// start with equal streams whatever their content says. Streams that differ between units have
    /// to come from a later seeding.
    /// </summary>
    [Fact]
    public void Two_kinds_authored_with_different_streams_bake_the_same_fixed_stream_states()
    {
        var a = _bake.Bake(Unit("a", """, "random_for_create_potential": { "state": 5 }, "random_for_skill_given": { "state": 6 }"""));
        var b = _bake.Bake(Unit("b", """, "role_id": 2002"""));
        var sa = _bake.EM.GetComponent<role_state_component>(a);
        var sb = _bake.EM.GetComponent<role_state_component>(b);
        Assert.Equal(sa.random_for_create_potential.state, sb.random_for_create_potential.state);
        Assert.Equal(sa.random_for_skill_given.state, sb.random_for_skill_given.state);
        Assert.Equal(role_state_componentAuthoring_baker.unit_random_state, sa.random_for_skill_given.state);
    }

    /// <summary>
    /// The baker adds all these components together, so turning off the one authoring must leave
    /// none of them behind.
    /// </summary>
    [Fact]
    public void A_disabled_authoring_bakes_no_unit_component()
    {
        var e = _bake.Bake(Unit(enabled: false));
        var em = _bake.EM;
        Assert.False(em.HasComponent<role_state_component>(e));
        Assert.False(em.HasComponent<role_state_component_config>(e));
        Assert.False(em.HasComponent<role_shape_component>(e));
        Assert.False(em.HasComponent<prefab_name>(e));
        Assert.False(em.HasBuffer<buff_component>(e));
        Assert.False(em.HasComponent<role_life_time_component>(e));
        Assert.False(em.HasComponent<damp_lerp_component>(e));
    }

    /// <summary>
    /// A baked entity has nobody who created it, so source and source_creator both point to itself.
    /// The spawn tests expect the same of units made at run time.
    /// </summary>
    [Fact]
    public void Shared_state_authoring_makes_the_entity_its_own_creator_and_tags_when_asked()
    {
        var e = _bake.Bake("""
            { "name": "bolt", "components": [
              { "$type": "common_stateAuthoring", "add_cs_to_child": true, "common_state_component": { "max_hp": 50, "damage": { "damage_value": 12 } } },
              { "$type": "role_unique_idAuthoring", "role_unique_id": 77 } ] }
            """);
        var s = _bake.EM.GetComponent<common_state_component>(e);
        Assert.Equal(e, s.source);
        Assert.Equal(e, s.source_creator);
        Assert.Equal(12, s.damage.damage_value);
        Assert.True(_bake.EM.HasComponent<add_cs_to_child>(e));
        Assert.Equal(77, _bake.EM.GetComponent<role_unique_id>(e).unique_id);
    }

    /// <summary>
    /// The offset is added before scaling: (5 + 1) * (1 + 0.5) = 9, whereas scaling first would
    /// give 8.5. A negative ratio shortens the range: (0 + 2) * (1 - 0.5) = 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 0.5f, 9f)]
    [InlineData(5f, 0f, 0f, 5f)]
    [InlineData(0f, 2f, -0.5f, 1f)]
    public void Attack_range_adds_the_offset_then_scales_by_the_ratio(float range, float offset, float ratio, float expected)
    {
        var s = new role_state_component { main_skill_range_offset = offset, main_skill_range_ratio_offset = ratio };
        Assert.Equal(expected, s.get_atk_range(range), 5);
    }

    /// <summary>
    /// Type 0 is the only one that reads normal_skill_speed_offset; 1 and 3 both give the cast
    /// offset of 0.3.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0.3f)]
    [InlineData(3, 0.3f)]
    public void Speed_offset_is_the_attack_ones_for_type_0_and_the_cast_ones_otherwise(int skill_type, float expected)
    {
        var s = new role_state_component { normal_skill_speed_offset = 0.1f, cast_skill_speed_offset = 0.3f };
        Assert.Equal(expected, s.get_speed_offset(skill_type));
    }

    /// <summary>
    /// The damage of 3 against 99 is ignored in every row. Comparing two whole role_state_component
    /// values therefore says nothing about their other statistics, so tests must compare those
    /// field by field.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 0.5f, true)]
    [InlineData(2, 10, 0.5f, false)]
    [InlineData(1, 11, 0.5f, false)]
    [InlineData(1, 10, 0.25f, false)]
    public void Unit_states_are_equal_by_kind_hit_points_and_random_value_only(int role_id, int hp, float random_value, bool equal)
    {
        var a = new role_state_component { role_id = 1, hp = 10, random_value = 0.5f, damage = 3 };
        var b = new role_state_component { role_id = role_id, hp = hp, random_value = random_value, damage = 99 };
        Assert.Equal(equal, a.Equals(b));
    }

    /// <summary>
    /// The two preset fields show that the amount is added and not assigned: 0.1 becomes 0.35 and
    /// -0.2 becomes 0.05. Those sums are rounded in float, hence the six digits; 0 + 0.25 is exact.
    /// </summary>
    [Fact]
    public void Resistance_add_to_all_adds_to_each_of_the_five()
    {
        var r = new resistance { mechanical = 0.1f, chemical = -0.2f };
        r.add_to_all(0.25f);
        Assert.Equal(0.35f, r.mechanical, 6);
        Assert.Equal(0.25f, r.thermal);
        Assert.Equal(0.25f, r.electromagnetic);
        Assert.Equal(0.25f, r.nuclear);
        Assert.Equal(0.05f, r.chemical, 6);
    }

    /// <summary>
    /// The hash gives each level two decimal digits: 1, 2, 3, 4 make 1020304. The text has no
    /// separator between the second and third level, so 2 and 3 print as 23. Four zeros print as
    /// Null.
    /// </summary>
    [Theory]
    [InlineData(1u, 2u, 3u, 4u, "deterministic_id(1:23:4)", 1020304)]
    [InlineData(0u, 0u, 0u, 0u, "deterministic_id.Null", 0)]
    public void Deterministic_ids_print_and_hash_by_their_levels(uint a, uint b, uint c, uint d, string text, int hash)
    {
        var id = new deterministic_id(a, b, c, d);
        Assert.Equal(text, id.ToString());
        Assert.Equal(hash, id.GetHashCode());
        Assert.Equal(new deterministic_id(a, b, c, d), id);
        // Raising only the last level must already sort the id later.
        Assert.True(new deterministic_id(a, b, c, d + 1).CompareTo(id) > 0);
    }
}
