/*
 * Checks how a summoning carrier turns a registered template into units, and what it does when the
 * template or the registry is missing. Registry publishes a template by name and Carrier builds
 * the summoner; most tests step once between the two so that the registry is ready. After some
 * more steps they read the units with Made(1) and compare them with the carrier's maximum hit
 * points, damage, pose and team. A name missing from an existing registry ends the carrier,
 * whereas a missing registry makes it wait.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.creation;

[Collection(GameFlowCollection.Name)]
public sealed class create_role_config_tests : IDisposable
{
    private readonly creation_world _w = new();

    public void Dispose() => _w.Dispose();

    private Entity Registry(string name, Entity template)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddBuffer<prefab_pool_data>(e).Add(new prefab_pool_data { name = name, prefab = template });
        return e;
    }

    /// <summary>
    /// The defaults give units 1000 × 0.5 = 500 hit points and 55 × 0.3 = 16.5, cut to 16, damage.
    /// The made_from id 9 sets the carrier apart from the units, which are looked up under id 1.
    /// </summary>
    private Entity Carrier(string name, int count, float3 offset)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, new create_role_config { role_prefab_name = name, count = count, offset_pos = offset, hp_inherit_type = 0.5f, dmg_inherit_type = 0.3f });
        _w.EM.AddComponent(e, new common_state_component { max_hp = 1000, damage = new damage_data { damage_value = 55 } });
        _w.EM.AddComponent(e, LocalTransform.FromPosition(new float3(10, 0, 5)));
        _w.EM.AddComponent(e, new team_info { team_id = 2, alliance_id = 2 });
        _w.EM.AddComponent(e, new made_from { id = 9 });
        return e;
    }

    [Fact]
    public void A_carrier_with_a_missing_template_logs_once_and_is_removed()
    {
        using var log = MemoryLogSink.Attach();
        var template = _w.Template(1);
        // A registry does exist, only under another name. Without one the carrier would wait
        // instead of giving up.
        Registry("creation_test_summon", template);
        var carrier = Carrier("creation_test_absent", 2, new float3(1, 0, 0));

        // Six steps leave room for a repeated warning to show up in the count below.
        _w.Step(6);

        Assert.False(_w.EM.Exists(carrier));
        Assert.Equal(1, log.Messages(LogLevel.Warning).Count(m => m == "creation_test_absent prefab not found"));
        Assert.Empty(_w.Made(1));
    }

    [Fact]
    public void A_carrier_summons_a_row_of_units_with_inherited_statistics_and_goes()
    {
        var template = _w.Template(1);
        _w.EM.AddComponent(template, new role_state_component { max_hp = 10, hp = 10, damage = 1 });
        // The template needs both the state and the config component, since the test reads both
        // from the units and expects the same inherited numbers in them.
        _w.EM.AddComponent(template, new role_state_component_config { max_hp = 10, hp = 10, damage = 1 });
        Registry("creation_test_summon", template);
        _w.Step();
        var carrier = Carrier("creation_test_summon", 3, new float3(1, 0, 0));

        _w.Step(4);

        Assert.False(_w.EM.Exists(carrier));
        var units = _w.Made(1).OrderBy(e => _w.EM.GetComponent<LocalTransform>(e).Position.x).ToArray();
        // The row starts one offset away from the carrier at x = 10, so three units stand at 11,
        // 12 and 13 and none on the carrier itself.
        Assert.Equal([11f, 12f, 13f], units.Select(u => _w.EM.GetComponent<LocalTransform>(u).Position.x));
        Assert.All(units, u =>
        {
            var s = _w.EM.GetComponent<role_state_component>(u);
            var c = _w.EM.GetComponent<role_state_component_config>(u);
            Assert.Equal((500, 500, 16, 500, 500, 16), (s.max_hp, s.hp, s.damage, c.max_hp, c.hp, c.damage));
            Assert.Equal(quaternion.identity, _w.EM.GetComponent<LocalTransform>(u).Rotation);
            Assert.Equal(2, _w.EM.GetComponent<team_info>(u).team_id);
        });
    }
    /// <summary>
    /// Role id 4 and the disabled life time of 9 occur only on the template, so finding them on a
    /// unit shows that the carrier left those values alone.
    /// </summary>
    private Entity UnitTemplate()
    {
        var template = _w.Template(1);
        _w.EM.AddComponent(template, new role_state_component { max_hp = 10, hp = 10, damage = 1, role_id = 4 });
        _w.EM.AddComponent(template, new role_state_component_config { max_hp = 10, hp = 10, damage = 1 });
        _w.EM.AddComponent(template, new role_life_time_component { enable = false, lifetime = 9, lifetime_max = 9 });
        return template;
    }

    // Carrier max_hp × hp factor (single precision) and damage value × damage factor (double), truncated toward zero.
    [Theory]
    [InlineData(0.5f, 1000, 0.3f, 55.0, 500, 16)]
    [InlineData(0f, 1000, 1f, 55.0, 0, 55)]
    [InlineData(1.5f, 333, 2f, 10.9, 499, 21)]
    [InlineData(1f, 7, -0.5f, 3.0, 7, -1)]
    public void Summoned_units_take_their_hit_points_and_damage_from_the_carrier_s_inheritance(
        float hp_factor, int max_hp, float dmg_factor, double damage_value, int hp, int damage)
    {
        Registry("creation_test_summon", UnitTemplate());
        _w.Step();
        var carrier = Carrier("creation_test_summon", 2, new float3(1, 0, 0));
        // SetComponent replaces the whole component, so the offset given to Carrier above is gone
        // and both units stand on the same spot.
        _w.EM.SetComponent(carrier, new create_role_config { role_prefab_name = "creation_test_summon", count = 2, hp_inherit_type = hp_factor, dmg_inherit_type = dmg_factor });
        // Worked cases: 333 × 1.5 = 499.5 gives 499, 10.9 × 2 = 21.8 gives 21, and 3 × -0.5 = -1.5
        // gives -1, where rounding down would give -2.
        _w.EM.SetComponent(carrier, new common_state_component { max_hp = max_hp, damage = new damage_data { damage_value = damage_value } });

        _w.Step(2);

        var units = _w.Made(1);
        Assert.Equal(2, units.Length);
        Assert.All(units, u =>
        {
            var st = _w.EM.GetComponent<role_state_component>(u);
            var c = _w.EM.GetComponent<role_state_component_config>(u);
            // A factor of 0 still produces units, with 0 hit points. The role id remains the
            // template's 4.
            Assert.Equal((hp, hp, damage, hp, hp, damage, 4), (st.max_hp, st.hp, st.damage, c.max_hp, c.hp, c.damage, st.role_id));
        });
    }

    // Timed life only above 0 (else the template's), scale 0 means the carrier's, and the optional destroy binding.
    [Theory]
    [InlineData(6f, 2f, true, true, 6f, 2f)]
    [InlineData(0f, 0f, false, false, 9f, 1.25f)]
    [InlineData(-1f, 0f, false, false, 9f, 1.25f)]
    public void Summoned_units_get_the_carrier_s_timed_life_scale_team_and_binding(
        float life_time, float scale, bool link, bool timed, float lifetime, float expected_scale)
    {
        Registry("creation_test_summon", UnitTemplate());
        _w.Step();
        var carrier = Carrier("creation_test_summon", 1, float3.zero);
        _w.EM.SetComponent(carrier, new create_role_config { role_prefab_name = "creation_test_summon", count = 1, life_time = life_time, scale = scale, link_creator_death = link });
        // The carrier gets a turn and a scale of its own, so the checks can tell that the scale is
        // handed on when none is configured while the rotation is not.
        _w.EM.SetComponent(carrier, new LocalTransform { Position = new float3(10, 0, 5), Scale = 1.25f, Rotation = quaternion.RotateY(1) });

        _w.Step(2);

        var unit = Assert.Single(_w.Made(1));
        var life = _w.EM.GetComponent<role_life_time_component>(unit);
        // With a life time of 0 or -1 the template's component stays as it was, disabled and at 9.
        Assert.Equal((timed, lifetime), (life.enable, life.lifetime));
        var pose = _w.EM.GetComponent<LocalTransform>(unit);
        // The offset is zero, so the unit stands exactly at the carrier's position.
        Assert.Equal((expected_scale, quaternion.identity, new float3(10, 0, 5)), (pose.Scale, pose.Rotation, pose.Position));
        Assert.Equal(link, _w.EM.HasComponent<bind_destroy>(unit));
        Assert.Equal((2, 2), (_w.EM.GetComponent<team_info>(unit).team_id, _w.EM.GetComponent<team_info>(unit).alliance_id));
    }

    [Fact]
    public void A_carrier_seen_before_the_registry_is_built_waits_for_it_and_then_summons()
    {
        var template = UnitTemplate();
        var carrier = Carrier("creation_test_summon", 1, float3.zero);

        _w.Step(3);

        Assert.True(_w.EM.Exists(carrier));
        // Waiting means the carrier is not even marked for removal; a mark would lose the summon
        // before the registry arrives.
        Assert.False(_w.EM.HasComponent<destroy_component>(carrier));
        Assert.Empty(_w.Made(1));

        // Registering the template late is enough: the same carrier then summons its one unit and
        // goes.
        Registry("creation_test_summon", template);
        _w.Step(4);

        Assert.Single(_w.Made(1));
        Assert.False(_w.EM.Exists(carrier));
    }
}
