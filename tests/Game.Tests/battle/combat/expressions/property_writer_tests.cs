/*
 * Checks the writing side of properties: applying a buff's change, setting a value directly, and
 * undoing a change when a buff ends. Change runs utility.buff_modify_value and returns the unit
 * with the recorded change; Recover runs utility.buff_recover on a buff prepared by Ending. The
 * two halves meet in init_step_modified_value: the change recorded on applying is what
 * remove_modified_value later subtracts. Both helpers work on copies of the unit, so a test can
 * reuse its starting state.
 */
using Engine.Core.Logging;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.combat.expressions;

public sealed class property_writer_tests
{
    /// <summary>
    /// The change is result minus origin, for example 10 × 0.5 = 5 with -5. A division with zero on
    /// either side gives 0 and records no change, and so do none and unknown types, even though the
    /// origin was 10.
    /// </summary>
    [Theory]
    [InlineData(modify_type.plus_modify_value, 3, 10, 13, 3)]
    [InlineData(modify_type.multi_modify_value, 0.5, 10, 5, -5)]
    [InlineData(modify_type.set_with_modify_value, 4, 10, 4, -6)]
    [InlineData(modify_type.divide_modify_value, 4, 10, 2.5, -7.5)]
    [InlineData(modify_type.divide_modify_value, 0, 10, 0, 0)]
    [InlineData(modify_type.divide_modify_value, 4, 0, 0, 0)]
    [InlineData(modify_type.minus_modify_value, 3, 10, 7, -3)]
    [InlineData(modify_type.none, 3, 10, 0, 0)]
    [InlineData((modify_type)42, 3, 10, 0, 0)]
    public void get_value_by_modify_type_table(modify_type type, double v, double origin, double expected, double expected_change)
    {
        Assert.Equal(expected, utility.get_value_by_modify_type(type, v, origin, out var change), 12);
        Assert.Equal(expected_change, change, 12);
    }

    private static role_state_component Unit() => new()
    {
        hp = 50, max_hp = 100, damage = 20, energy = 10, energy_max = 30, translate_speed = 4, cannot_attack = false,
        invisible = true, move_type = move_type.ground,
    };

    /// <summary>
    /// Without a start state the change is applied to a new Unit. The team holds 7 tokens, so a
    /// token change is recorded against a team that already has some.
    /// </summary>
    private static (role_state_component unit, double change) Change(property_enum target, modify_type type, double value,
        role_state_component? start = null)
    {
        var unit = start ?? Unit();
        var buff = new buff_component { buff_property_target = target };
        utility.buff_modify_value(buff, type, value, ref unit, new LocalToWorld(), out var change, new team_state_component { token_1_count = 7 });
        return (unit, change);
    }

    [Fact]
    public void buff_changes_by_field_kind()
    {
        // integers truncate toward zero
        var (u, c) = Change(property_enum.damage, modify_type.multi_modify_value, 1.57);
        // 20 × 1.57 = 31.4 is stored as 31, but the recorded change keeps the fraction, 11.4.
        // Rounding to six places removes binary noise before the exact tuple comparison.
        Assert.Equal((31, 11.4), (u.damage, Math.Round(c, 6)));
        // reals narrow to float
        (u, c) = Change(property_enum.translation_speed, modify_type.multi_modify_value, 0.5);
        Assert.Equal((2f, -2.0), (u.translate_speed, c));
        // flags: old value as 1 or 0, new value ≠ 0
        (u, c) = Change(property_enum.cannot_attack, modify_type.set_with_modify_value, 1);
        Assert.Equal((true, 1.0), (u.cannot_attack, c));
        (u, c) = Change(property_enum.invisible, modify_type.set_with_modify_value, 1);
        // The flag was already up, so the change is 1 - 1 = 0; recovery relies on this to leave
        // such a flag alone.
        Assert.Equal((true, 0.0), (u.invisible, c));
        // energy is capped at its maximum but records the uncapped change
        (u, c) = Change(property_enum.energy, modify_type.plus_modify_value, 50);
        // 10 + 50 = 60 is cut to energy_max 30, yet the change stays 50 and not the 20 that took
        // effect.
        Assert.Equal((30, 50.0), (u.energy, c));
        // an enum-valued integer field
        (u, _) = Change(property_enum.move_type, modify_type.set_with_modify_value, 2);
        Assert.Equal(move_type.air, u.move_type);
        // the team resource reports the change only; read-only members do nothing
        (u, c) = Change(property_enum.team_token_1, modify_type.plus_modify_value, 2.7);
        // The whole unit is compared with a fresh one, which shows that no field was touched.
        Assert.Equal((Unit(), 2.7), (u, c));
        (u, c) = Change(property_enum.max_hp_config, modify_type.plus_modify_value, 5);
        Assert.Equal((Unit().max_hp, 0.0), (u.max_hp, c));
    }

    [Fact]
    public void set_value_writes_plain_fields_and_refuses_the_rest()
    {
        var unit = Unit();
        // In this group 12.9 is cut to 12, energy 99 stops at energy_max 30, and 0.1 raises the
        // flag because anything other than 0 counts as set.
        utility.set_value(property_enum.hp, 12.9f, ref unit);
        utility.set_value(property_enum.energy, 99, ref unit);
        utility.set_value(property_enum.control_immune, 0.1f, ref unit);
        utility.set_value(property_enum.armor, 0.25f, ref unit);
        Assert.Equal((12, 30, true, 0.25f), (unit.hp, unit.energy, unit.control_immune, unit.armor_resistance));

        // Attached only now, after the permitted writes, so the entries counted below come from
        // the two refused ones.
        using var log = MemoryLogSink.Attach();
        var before = unit;
        utility.set_value(property_enum.role_random_state, 0.5f, ref unit);
        utility.set_value(property_enum.damage_config, 5, ref unit);
        Assert.Equal(before.random_value, unit.random_value);
        // Each refusal logs an error whose text begins with this fixed phrase and goes on with the
        // member's name, so changing the message in the program means changing it here.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("不可以设置角色的", StringComparison.Ordinal)));
        Assert.Contains(log.Entries, e => e.Message == "不可以设置角色的damage_config属性!!!");
    }

    /// <summary>
    /// Each recovery type reads a different source, and the sources differ: snapshot 40.9, config
    /// value 3.5, and max_hp, which is 100 on the test unit. The result therefore tells which one
    /// was used.
    /// </summary>
    private static buff_component Ending(property_enum target, buff_recover_type type, double change) => new()
    {
        buff_property_target = target, buff_recover_type = type, init_step_modified_value = change, snapshot_value = 40.9,
        buff_recover_config_value = 3.5f, buff_recover_state_value = property_enum.max_hp,
    };

    /// <summary>
    /// The unit is taken by value and returned, so the calls in a test all start from the same
    /// state. No case here recovers from random01, so the seed has no bearing on the results.
    /// </summary>
    private static role_state_component Recover(in buff_component buff, role_state_component unit)
    {
        var random = new random_generator(7);
        utility.buff_recover(buff, ref unit, default, default, ref random);
        return unit;
    }

    [Fact]
    public void recovery_by_kind_and_type()
    {
        var unit = Unit();
        Assert.Equal(40, Recover(Ending(property_enum.damage, buff_recover_type.set_snapshot_to_original, 0), unit).damage);
        // Recovery subtracts the recorded change: 20 - (-5.7) = 25.7, stored as 25 because damage
        // is an integer.
        Assert.Equal(25, Recover(Ending(property_enum.damage, buff_recover_type.remove_modified_value, -5.7), unit).damage);
        Assert.Equal(3, Recover(Ending(property_enum.damage, buff_recover_type.set_with_config_value, 0), unit).damage);
        Assert.Equal(100, Recover(Ending(property_enum.damage, buff_recover_type.set_with_role_state, 0), unit).damage);
        Assert.Equal(20, Recover(Ending(property_enum.damage, buff_recover_type.none, -5.7), unit).damage);
        // reals keep the fraction
        Assert.Equal(6f, Recover(Ending(property_enum.translation_speed, buff_recover_type.remove_modified_value, -2), unit).translate_speed);
        Assert.Equal(3.5f, Recover(Ending(property_enum.translation_speed, buff_recover_type.set_with_config_value, 0), unit).translate_speed);
        // recovery is not capped: hp beyond max and energy beyond its maximum stay for the buff pass to settle
        Assert.Equal(150, Recover(Ending(property_enum.hp, buff_recover_type.remove_modified_value, -100), unit).hp);
        // 10 - (-30) = 40 stays above energy_max 30, unlike buff_modify_value and set_value, which
        // cap energy.
        Assert.Equal(40, Recover(Ending(property_enum.energy, buff_recover_type.remove_modified_value, -30), unit).energy);
        // the team resource is never recovered
        Assert.Equal(unit, Recover(Ending(property_enum.team_token_1, buff_recover_type.set_with_config_value, 0), unit));
    }

    /// <summary>
    /// If the flag was down, the change is 1 and recovery gives 1 - 1 = 0, down again. If it was
    /// up, the change is 0 and 1 - 0 leaves it up.
    /// </summary>
    [Theory]
    // a buff that raised the flag lowers it; one that found it raised leaves it
    [InlineData(false)]
    [InlineData(true)]
    public void flag_recovery_follows_the_recorded_change(bool before)
    {
        var unit = Unit();
        unit.cannot_attack = before;
        var buff = new buff_component { buff_property_target = property_enum.cannot_attack, buff_recover_type = buff_recover_type.remove_modified_value };
        utility.buff_modify_value(buff, modify_type.set_with_modify_value, 1, ref unit, new LocalToWorld(), out var change, default);
        Assert.True(unit.cannot_attack);
        // buff_modify_value only hands the change out, so the test stores it in the buff, where
        // buff_recover reads it.
        buff.init_step_modified_value = change;
        Assert.Equal(before, Recover(buff, unit).cannot_attack);
    }

    [Fact]
    public void energy_beyond_its_maximum_recovers_the_recorded_change_from_the_capped_value()
    {
        var (unit, change) = Change(property_enum.energy, modify_type.plus_modify_value, 25);
        Assert.Equal(30, unit.energy);
        var buff = Ending(property_enum.energy, buff_recover_type.remove_modified_value, change);
        // 10 + 25 is capped at 30 while the change is recorded as 25, so recovery gives 30 - 25 =
        // 5 and not the 10 the unit began with.
        Assert.Equal(5, Recover(buff, unit).energy);
    }
}
