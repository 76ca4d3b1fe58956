/*
 * Checks buff lists as data, from authoring up to the templates the booted game registers. Two
 * tests stay with authoring: one bakes JSON into a buffer, the other numbers entries from the hash
 * of a name. The other two boot the game to battle, which has to come before the pool is asked for
 * a template by name, and then read the baked values without applying them. The carrier table
 * feeds one of these, a row per template, with columns in the order of the test's parameters.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.core;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.combat.buffs;

[Collection(GameFlowCollection.Name)]
public sealed class buff_templates_tests
{
    [Fact]
    public void A_buff_list_bakes_its_entries_in_order_and_a_missing_list_bakes_an_empty_buffer()
    {
        using var bake = new unit_baking();
        // The two entries fill different fields, so values that slipped from one entry to the
        // other would show. Enum values are written by name.
        var listed = bake.Bake("""
            { "name": "t", "components": [ { "$type": "buff_config_listAuthoring", "description": "note", "buff_config_list": [
              { "buff_component": { "buff_id": 5, "life_time": 2, "buff_property_target": "translation_speed" },
                "buff_config_data": { "buff_target_on_add_type": "source_creator", "source_type": "source" } },
              { "buff_component": { "buff_id": 6, "overlay_data": { "overlay_range": { "x": 1, "y": 3 }, "max_layer": 2 } } } ] } ] }
            """);
        var entries = bake.EM.GetBuffer<buff_config_list>(listed).AsSpan().ToArray();
        Assert.Equal(new[] { 5, 6 }, entries.Select(e => e.buff_component.buff_id));
        Assert.Equal((2f, property_enum.translation_speed), (entries[0].buff_component.life_time, entries[0].buff_component.buff_property_target));
        Assert.Equal(new buff_config_data { buff_target_on_add_type = buff_target_on_add_type.source_creator, source_type = direction_on_init_source_type.source },
            entries[0].buff_config_data);
        Assert.Equal((1, 3, 2), (entries[1].buff_component.overlay_data.overlay_range.x, entries[1].buff_component.overlay_data.overlay_range.y,
            entries[1].buff_component.overlay_data.max_layer));
        // The JSON names no transform, yet the baked entity has to carry one.
        Assert.True(bake.EM.HasComponent<LocalToWorld>(listed));

        using var bare = new unit_baking();
        var empty = bare.Bake("""{ "name": "t", "components": [ { "$type": "buff_config_listAuthoring" } ] }""");
        // Reading the length needs the buffer to exist, so a missing list must still bake a
        // buffer, with zero entries.
        Assert.Equal(0, bare.EM.GetBuffer<buff_config_list>(empty).Length);
    }

    [Fact]
    public void Auto_set_buff_id_numbers_the_entries_from_the_hash_of_the_name()
    {
        var authoring = new buff_config_listAuthoring { buff_config_list = [default, default, default] };
        authoring.auto_set_buff_id("created_stun_carrier");
        var h = utility.HashStringWithFNV1A32("created_stun_carrier");
        // The hash may lie near the top of the int range, so the ids wrap instead of overflowing:
        // after int.MaxValue comes int.MinValue.
        Assert.Equal(new[] { h, unchecked(h + 1), unchecked(h + 2) }, authoring.buff_config_list.Select(e => e.buff_component.buff_id));
    }

    /// <summary>Template, then per entry: property, init or update modify type, life, harmful, damage type.</summary>
    public static TheoryData<string, property_enum[], modify_type[], float, bool, damage_type> Carriers => new()
    {
        { "created_bullet_hit_carrier", [property_enum.hp], [modify_type.minus_modify_value], 0, true, damage_type.mechanical },
        { "created_counter_strike_carrier", [property_enum.hp], [modify_type.minus_modify_value], 0, true, damage_type.mechanical },
        { "created_area_pulse_carrier", [property_enum.hp], [modify_type.minus_modify_value], 0, true, damage_type.thermal },
        { "created_heal_carrier", [property_enum.hp], [modify_type.plus_modify_value], 0, false, damage_type.mechanical },
        { "created_slow_carrier", [property_enum.translation_speed], [modify_type.multi_modify_value], 2, true, damage_type.mechanical },
        {
            "created_stun_carrier", [property_enum.cannot_attack, property_enum.cannot_translate, property_enum.cannot_rotate],
            [modify_type.set_with_modify_value, modify_type.set_with_modify_value, modify_type.set_with_modify_value], 1.5f, true, damage_type.mechanical
        },
        { "created_burn_carrier", [property_enum.hp], [modify_type.minus_modify_value], 2, true, damage_type.thermal },
        { "reflect_damage_prefab", [property_enum.hp], [modify_type.minus_modify_value], 0, true, damage_type.pure },
    };

    [Theory]
    [MemberData(nameof(Carriers))]
    public void The_shipped_buff_carriers_are_registered_with_their_buff_lists(string name, property_enum[] properties, modify_type[] changes,
        float life, bool harmful, damage_type kind)
    {
        // Attached before the boot, so that errors logged while templates load are caught too.
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        var carrier = Game_Mgr.pool.get_prefab(name);
        Assert.NotEqual(Entity.Null, carrier);
        // This covers the whole boot, so an error from any other template fails the row as well.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);

        Assert.True(em.HasBuffer<targets_component>(carrier) && em.HasComponent<common_state_component>(carrier) && em.HasComponent<LocalToWorld>(carrier));
        var all = em.GetBuffer<buff_config_list>(carrier).AsSpan().ToArray();
        var h = utility.HashStringWithFNV1A32(name);
        // Ids run over the whole list, entries after the acting ones included, by the same rule as
        // auto_set_buff_id: entry 0 has the hash, entry 1 the hash plus 1.
        Assert.Equal(Enumerable.Range(0, all.Length).Select(i => unchecked(h + i)), all.Select(e => e.buff_component.buff_id));
        // The acting entries come first; any after them only colour the target's skin for a moment and change nothing.
        var entries = all[..properties.Length];
        // The row's property count decides where the acting entries end. A row that names too few
        // pushes an acting entry into this check, where its property is not zero and it fails. A
        // carrier with no extra entries gives an empty slice, which passes.
        Assert.All(all[properties.Length..], e => Assert.True(
            e.buff_component is { buff_property_target: property_enum.zero, is_debuff: false, life_time: > 0 }
            && e.buff_component.init_step_modify_function.modify_type == modify_type.none
            && e.buff_component.update_step_modify_function.modify_type == modify_type.none
            && e.buff_component.overlay_data is { max_layer: 1, overlay_style: buff_overlay_style.life_time_set }
            && (e.buff_component.rim_power > 0 || e.buff_component.state_color.w > 0 || e.buff_component.dizzy_val > 0),
            $"{name}: entry {e.buff_component.buff_id} after the acting ones must only shade the skin"));
        Assert.Equal(properties, entries.Select(e => e.buff_component.buff_property_target));
        // An entry with a period does its work in the update function, one without a period in the
        // init function, so the interval picks which is compared. The burn has a period, so its
        // minus_modify_value is read from the update function.
        Assert.Equal(changes, entries.Select(e =>
            e.buff_component.modify_interval > 0 ? e.buff_component.update_step_modify_function.modify_type : e.buff_component.init_step_modify_function.modify_type));
        // One life, harm flag and damage type per row holds for all its acting entries: the three
        // stun entries each last 1.5 s.
        Assert.All(entries, e => Assert.Equal((life, harmful, kind), (e.buff_component.life_time, e.buff_component.is_debuff, e.buff_component.damage_type)));
        // Hit point carriers must take their amount from the damage the buff carries, through
        // property_b. Looking at the first property is enough while no row mixes hit points with
        // another property.
        if (properties[0] == property_enum.hp)
            Assert.All(entries, e => Assert.Equal(property_enum.buff_damage_value,
                (e.buff_component.modify_interval > 0 ? e.buff_component.update_step_modify_function : e.buff_component.init_step_modify_function).property_b));
        // Only lasting carriers need an overlay rule: one layer, life_time_set and a nonzero range
        // start. Carriers of life 0 are not held to it.
        if (life > 0)
            Assert.All(entries, e => Assert.True(e.buff_component.overlay_data is { max_layer: 1, overlay_style: buff_overlay_style.life_time_set }
                && e.buff_component.overlay_data.overlay_range.x != 0));
    }

    [Fact]
    public void The_burn_ticks_a_quarter_of_the_carried_damage_four_times_and_the_ravager_reflects_a_fifth()
    {
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        var burn = em.GetBuffer<buff_config_list>(Game_Mgr.pool.get_prefab("created_burn_carrier"))[0].buff_component;
        // The carried damage is multiplied by 0.25, so a carried 100 gives 25 per tick.
        Assert.Equal((modify_type.multi_modify_value, 0.25), (burn.buff_damage_modify_function.modify_type, burn.buff_damage_modify_function.value_a));
        // Only the ratio is pinned here. With the life of 2 s from the carrier table the period is
        // 0.5 s, and four ticks of a quarter add up to the full carried damage.
        Assert.Equal(4f, burn.life_time / burn.modify_interval);
        Assert.Equal(0.2f, em.GetComponent<role_state_component>(Game_Mgr.pool.get_prefab("f2_melee_ravager")).damage_reflect_ratio);
    }
}
