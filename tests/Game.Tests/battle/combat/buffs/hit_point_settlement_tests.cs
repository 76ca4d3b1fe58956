/*
 * Checks how a step of the buff pass settles hit points: the cap at max_hp, the recorded change
 * and damage total, the death record, and the reduction for hits from behind. Each test builds a
 * unit by hand in a buff_world, gives it buffs where needed, steps, and reads the role state back.
 * The field holds a fresh world for each test case, since xunit makes a new instance of the class
 * every time.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.buffs;

[Collection(GameFlowCollection.Name)]
public sealed class hit_point_settlement_tests : IDisposable
{
    private buff_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The source team is derived from the order, so order 2 gives Entity(502, 1) and a test can
    /// tell which blow was recorded. The amount kills only a unit with no more hit points than
    /// that.
    /// </summary>
    private static buff_component Lethal(double amount, Entity source, death_style style, int order)
    {
        var b = buffs.Damage(amount, source, order: order);
        b.death_style = style;
        b.position_on_init = new float3(1, 2, 3);
        b.source_team = new Entity(500 + order, 1);
        return b;
    }

    [Theory]
    // a second lethal debuff of the same step adds its damage but not its name
    [InlineData(false, -50, 50)]
    [InlineData(true, -80, 80)]
    public void A_lethal_debuff_records_the_killing_blow_once(bool second_lethal, int hp_delta, int damage_accumulative)
    {
        var unit = _w.Unit(5);
        var first_source = _w.EM.CreateEntity();
        // Higher orders act first, so this blow kills and the one of order 1 lands on a unit that
        // is already out of hit points.
        _w.Give(unit, Lethal(50, first_source, death_style.sink_2, order: 2));
        if (second_lethal) _w.Give(unit, Lethal(30, _w.EM.CreateEntity(), death_style.explosion_1, order: 1));

        _w.Step();

        var state = _w.State(unit);
        Assert.Equal(0, state.hp);
        // Hit points stop at 0, but the change and the damage total keep the overkill: 5 - 50
        // records -50, and the second blow of 30 makes it -80.
        Assert.Equal(hp_delta, state.hp_delta);
        Assert.Equal(damage_accumulative, state.damage_accumulative);
        Assert.Equal(0, state.death_info.death_info_code);
        Assert.Equal(death_style.sink_2, state.death_info.death_style);
        Assert.Equal(new float3(1, 2, 3), state.death_info.damage_source_point);
        Assert.Equal(first_source, state.death_info.who_kill_me);
        Assert.Equal(new Entity(502, 1), state.death_info.which_team_kill_me);
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 10, true)]
    public void A_dead_unit_keeps_its_record_until_it_is_healed(bool heal, int hp_after, bool record_cleared)
    {
        var killer = _w.EM.CreateEntity();
        var record = new death_info { death_style = death_style.sink_1, who_kill_me = killer };
        // The unit starts dead with a record in place. Without a heal the step must keep that
        // record; a heal of 10 lifts it from 0 to 10 and clears it.
        var unit = _w.Unit(new role_state_component { hp = 0, max_hp = 100, death_info = record });
        if (heal) _w.Give(unit, buffs.Heal(10));

        _w.Step();

        var state = _w.State(unit);
        Assert.Equal(hp_after, state.hp);
        Assert.Equal(record_cleared ? death_info.Null : record, state.death_info);
        Assert.Equal(record_cleared, state.death_info.who_kill_me == Entity.Null);
    }

    [Fact]
    public void A_harmless_step_of_a_living_unit_clears_its_death_record()
    {
        // No buff is given, so the stale record has to be cleared by the settlement itself.
        var unit = _w.Unit(new role_state_component { hp = 40, max_hp = 100, death_info = new death_info { who_kill_me = new Entity(3, 1) } });

        _w.Step();

        Assert.Equal(death_info.Null, _w.State(unit).death_info);
        Assert.Equal(0, _w.State(unit).hp_delta);
    }

    [Fact]
    public void Hit_points_above_max_after_a_max_hp_recovery_are_capped_in_that_step_and_count_as_a_loss()
    {
        // The old world goes first because each world saves the static reflection template when
        // made and puts it back on dispose. Overlapping worlds would save and restore each other's
        // template.
        _w.Dispose();
        _w = new buff_world(dt: 0.25f);
        var unit = _w.Unit(100, max_hp: 100);
        // Order 2 raises max_hp from 100 to 150 before the heal of order 1 adds its 50.
        var more_max = buffs.Once(property_enum.max_hp, buffs.Const(modify_type.plus_modify_value, 50), 0.5f,
            buff_recover_type.remove_modified_value, order: 2);
        var heal = buffs.Heal(50);
        heal.order = 1;
        _w.Give(unit, more_max, heal);

        _w.Step();
        Assert.Equal((150, 150, 50), (_w.State(unit).max_hp, _w.State(unit).hp, _w.State(unit).hp_delta));

        // the buff ticks in steps 0 and 1; the sweep of step 2 gives the 50 back
        _w.Step(2);
        var state = _w.State(unit);
        Assert.Equal(100, state.max_hp);
        Assert.Equal(100, state.hp);
        // The cap takes hit points from 150 to 100, and those 50 are booked as a loss and as
        // damage although nothing hit the unit.
        Assert.Equal(-50, state.hp_delta);
        Assert.Equal(50, state.damage_accumulative);
    }

    [Theory]
    // a hit of 100 straight from behind the unit's own facing (+z) is halved by back reduction 0.5
    [InlineData("own", 950)]
    // the turret faces backwards, so the same hit comes from its front
    [InlineData("turret_back", 900)]
    // a turret part without a transform leaves the unit's own facing
    [InlineData("turret_without_transform", 950)]
    public void Back_damage_is_judged_from_the_turret_when_the_unit_has_one(string facing, int hp_after)
    {
        var unit = _w.Unit(new role_state_component { hp = 1000, max_hp = 1000, back_damage_reduce_ratio = 0.5f });
        if (facing != "own")
        {
            // In the case without a transform this entity stays bare, so the turret reference
            // exists but gives no facing to read.
            var turret = _w.EM.CreateEntity();
            // The matrix is a half turn about y, so the turret's forward axis is (0, 0, -1).
            if (facing == "turret_back")
                _w.EM.AddComponent(turret, new Engine.Entities.Transforms.LocalToWorld
                {
                    Value = new float4x4(new float4(-1, 0, 0, 0), new float4(0, 1, 0, 0), new float4(0, 0, -1, 0), new float4(0, 0, 0, 1)),
                });
            _w.EM.AddComponent(unit, new Game.battle.movement.turret_refernce_component { turret_y = turret });
        }
        var hit = buffs.Damage(100);
        // buffs.Damage makes pure damage, so the type is set here.
        hit.damage_type = damage_type.mechanical;
        // The hit travels along +z. That is the unit's own facing, so it comes from behind and 100
        // × (1 - 0.5) leaves 950; against the turned turret it comes from the front, and the full
        // 100 leaves 900.
        hit.direction_on_init = new float3(0, 0, 1);
        _w.Give(unit, hit);

        _w.Step();

        Assert.Equal(hp_after, _w.State(unit).hp);
    }
}
