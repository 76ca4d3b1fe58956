/*
 * Checks how a change to hit points becomes a new hp value and a recorded change. Each row of
 * cases holds a unit, a buff, a modify_type and a value; hit_point_chain passes them to Apply,
 * which calls utility.buff_modify_value and returns both results, so a row fixes hp and change
 * together. Unit and Hit build neutral inputs, and a row overrides just what it is about. A second
 * theory pins the rounding to hundredths on its own.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.battle.combat.expressions;

public sealed class hit_point_chain_tests
{
    private static readonly Entity some_team = new(5, 1);

    /// <summary>A unit facing +z; <paramref name="tweak"/> sets the reductions of a case.</summary>
    private static role_state_component Unit(Action<role_state_modifier>? tweak = null)
    {
        // The state sits in a class while the callback runs, so m.state.hp = 50 in a lambda
        // changes the stored state and not a copy. It starts at 100 of 100, so a heal case must
        // lower hp first to show a gain.
        var m = new role_state_modifier { state = new role_state_component { hp = 100, max_hp = 100 } };
        tweak?.Invoke(m);
        return m.state;
    }

    internal sealed class role_state_modifier
    {
        public role_state_component state;
    }

    /// <summary>
    /// The team matters even in plain cases: a buff whose source_team is Entity.Null is also cut by
    /// reduce_system_damage_ratio.
    /// </summary>
    private static buff_component Hit(damage_type type = damage_type.mechanical, bool with_team = true, float3 direction = default,
        double hero_ratio = 0) => new()
    {
        buff_property_target = property_enum.hp,
        damage_type = type,
        source_team = with_team ? some_team : Entity.Null,
        direction_on_init = direction,
        damage = new damage_data { damage_to_hero_ratio_offset = hero_ratio },
    };

    /// <summary>
    /// Identity means no rotation, so forward is +z. A hit with direction (0, 0, 1) travels the way
    /// the unit faces and arrives from behind.
    /// </summary>
    private static readonly LocalToWorld facing_z = new() { Value = float4x4.identity };

    /// <summary>
    /// The unit comes in by value, so the ref write below lands in a copy and the caller's state
    /// stays as built.
    /// </summary>
    private static (int hp, double change) Apply(role_state_component unit, in buff_component buff, modify_type type, double value)
    {
        utility.buff_modify_value(buff, type, value, ref unit, facing_z, out var change, default);
        return (unit.hp, change);
    }

    /// <summary>
    /// Thermal 100 is halved by armour to 50, then cut by a fifth to 40, which leaves 60. The
    /// 10.125 hit becomes 10.12, and 100 - 10.12 = 89.88 is stored as 89: hp drops the fraction
    /// while the change keeps it.
    /// </summary>
    public static TheoryData<string, role_state_component, buff_component, modify_type, double, int, double> cases => new()
    {
        { "a tiny hit deals the minimum", Unit(), Hit(), modify_type.minus_modify_value, 0.4, 99, -1 },
        { "hundredths round half to even", Unit(), Hit(), modify_type.minus_modify_value, 10.125, 89, -10.12 },
        { "armour then typed resistance", Unit(m => { m.state.armor_resistance = 0.5f; m.state.resistance.thermal = 0.2f; }),
            Hit(damage_type.thermal), modify_type.minus_modify_value, 100, 60, -40 },
        { "pure skips armour and resistance", Unit(m => { m.state.armor_resistance = 0.5f; m.state.resistance.thermal = 0.2f; }),
            Hit(damage_type.pure), modify_type.minus_modify_value, 100, 0, -100 },
        { "pure still takes the final reduction", Unit(m => m.state.final_damage_reduce_ratio = 0.25f),
            Hit(damage_type.pure), modify_type.minus_modify_value, 40, 70, -30 },
        { "damage without a team meets the system reduction", Unit(m => m.state.reduce_system_damage_ratio = 0.5f),
            Hit(with_team: false), modify_type.minus_modify_value, 40, 80, -20 },
        { "damage with a team does not", Unit(m => m.state.reduce_system_damage_ratio = 0.5f),
            Hit(), modify_type.minus_modify_value, 40, 60, -40 },
        { "straight from behind", Unit(m => m.state.back_damage_reduce_ratio = 0.5f),
            Hit(direction: new float3(0, 0, 1)), modify_type.minus_modify_value, 40, 80, -20 },
        { "from the front half", Unit(m => m.state.back_damage_reduce_ratio = 0.5f),
            Hit(direction: new float3(0, 0, -1)), modify_type.minus_modify_value, 40, 60, -40 },
        { "on the same spot (zero direction)", Unit(m => m.state.back_damage_reduce_ratio = 0.5f),
            Hit(), modify_type.minus_modify_value, 40, 60, -40 },
        { "hero bonus", Unit(m => m.state.role_quality_type = role_quality_type.hero),
            Hit(hero_ratio: 0.5), modify_type.minus_modify_value, 20, 70, -30 },
        { "hero bonus ignores other units", Unit(), Hit(hero_ratio: 0.5), modify_type.minus_modify_value, 20, 80, -20 },
        { "a tiny heal heals 1", Unit(m => m.state.hp = 50), Hit(), modify_type.plus_modify_value, 0.2, 51, 1 },
        { "heal at max records nothing", Unit(), Hit(), modify_type.plus_modify_value, 30, 100, 0 },
        { "heal beyond max is capped", Unit(m => m.state.hp = 90), Hit(), modify_type.plus_modify_value, 30, 100, 10 },
        { "cannot_reduce_hp refuses damage", Unit(m => m.state.cannot_reduce_hp = true), Hit(), modify_type.minus_modify_value, 30, 100, 0 },
        { "cannot_increase_hp refuses heals", Unit(m => { m.state.hp = 50; m.state.cannot_increase_hp = true; }),
            Hit(), modify_type.plus_modify_value, 30, 50, 0 },
        { "set runs no reduction", Unit(m => { m.state.hp = 80; m.state.armor_resistance = 0.5f; }),
            Hit(), modify_type.set_with_modify_value, 50, 50, -30 },
        { "a lethal hit goes below zero", Unit(m => m.state.hp = 5), Hit(), modify_type.minus_modify_value, 50, -45, -50 },
    };

    [Theory]
    [MemberData(nameof(cases))]
    public void hit_point_chain(string name, role_state_component unit, buff_component buff, modify_type type, double value,
        int expected_hp, double expected_change)
    {
        var (hp, change) = Apply(unit, buff, type, value);
        Assert.True(expected_hp == hp, $"{name}: hp {hp}, expected {expected_hp}");
        // The change is a double and values such as 10.12 have no exact binary form, hence a
        // tolerance far below one hundredth.
        Assert.True(Math.Abs(expected_change - change) < 1e-9, $"{name}: change {change}, expected {expected_change}");
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: 12.5 hundredths go to 12 and
    /// 37.5 to 38, the even neighbour. The last row expects int.MaxValue / 100, so 2.5e9 is held at
    /// that ceiling.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12)]
    [InlineData(0.375, 0.38)]
    [InlineData(-0.125, -0.12)]
    [InlineData(1.0, 1.0)]
    [InlineData(2.5e9, 21474836.47)]
    public void remove_accuracy_2_rounds_to_hundredths(double x, double expected) =>
        Assert.Equal(expected, utility.remove_accuracy_2(x), 9);
}
