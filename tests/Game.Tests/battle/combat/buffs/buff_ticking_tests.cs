using Engine.Entities;
using Game.battle.combat;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.buffs;

[Collection(GameFlowCollection.Name)]
public sealed class buff_ticking_tests : IDisposable
{
    private buff_world _w = new();

    public void Dispose() => _w.Dispose();

    private Entity SpeedUnit(float speed = 10f) => _w.Unit(new role_state_component { hp = 100, max_hp = 100, translate_speed = speed });

    private float Speed(Entity unit) => _w.State(unit).translate_speed;

    [Theory]
    [InlineData(buff_recover_type.none, 50, 50)]
    [InlineData(buff_recover_type.remove_modified_value, 100, 0)]
    public void A_buff_of_life_0_acts_once_and_ends_in_its_step(buff_recover_type recover, int hp_after, int damage_taken)
    {
        var unit = _w.Unit(100);
        var b = buffs.Damage(50);
        b.buff_recover_type = recover;
        _w.Give(unit, b);

        _w.Step();

        Assert.Equal(0, _w.BuffCount(unit));
        Assert.Equal(hp_after, _w.State(unit).hp);
        Assert.Equal(damage_taken, _w.State(unit).damage_accumulative);
        _w.Step();
        Assert.Equal(hp_after, _w.State(unit).hp);
    }

    [Theory]
    // life 0 ends inside its tick; a negative life ticks once and is swept at the start of the next step
    [InlineData(0f, 10f, 0)]
    [InlineData(-1f, 5f, 1)]
    public void Short_lives_tick_once(float life_time, float speed_after_first_step, int buffs_after_first_step)
    {
        var unit = SpeedUnit();
        _w.Give(unit, buffs.Slow(life_time));

        _w.Step();
        Assert.Equal(speed_after_first_step, Speed(unit));
        Assert.Equal(buffs_after_first_step, _w.BuffCount(unit));

        _w.Step();
        Assert.Equal(10f, Speed(unit));
        Assert.Equal(0, _w.BuffCount(unit));
    }

    [Theory]
    // Ticks counted by life -= dt in 32-bit floats: 60 steps of 1/60 leave a sliver of a second, so 1 s lasts 61.
    [InlineData(1.0f, 1f / 60f, 61)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1.0f, 0.25f, 4)]
    [InlineData(0.3f, 0.1f, 4)]
    public void A_slow_ticks_until_its_life_runs_out_and_gives_its_change_back_at_the_start_of_the_next_step(
        float life_time, float dt, int ticks)
    {
        _w.Dispose();
        _w = new buff_world(dt);
        var unit = SpeedUnit();
        _w.Give(unit, buffs.Slow(life_time));

        for (var step = 0; step < ticks; step++)
        {
            _w.Step();
            Assert.Equal(5f, Speed(unit));
            Assert.Equal(1, _w.BuffCount(unit));
        }
        _w.Step();
        Assert.Equal(10f, Speed(unit));
        Assert.Equal(0, _w.BuffCount(unit));
    }

    [Fact]
    public void Overlapping_slows_each_give_back_only_their_own_change()
    {
        var unit = SpeedUnit();
        _w.Give(unit, buffs.Slow(0.5f));
        _w.Step(10);
        Assert.Equal(5f, Speed(unit));
        _w.Give(unit, buffs.Slow(1.0f));
        _w.Step();
        Assert.Equal(2.5f, Speed(unit));

        var steps = 11;
        while (_w.BuffCount(unit) == 2) { _w.Step(); steps++; }
        // 30 ticks of the first slow, ended by the sweep of step 30
        Assert.Equal(31, steps);
        Assert.Equal(7.5f, Speed(unit));

        while (_w.BuffCount(unit) == 1) _w.Step();
        Assert.Equal(10f, Speed(unit));
    }

    public static TheoryData<float, float, int[]> periods => new()
    {
        // fires in the first tick, then in the tick after each restart (the restart is the tick invoke_timer reaches 1)
        { 1f, 0f, [0, 4, 8] },
        { 1f, 0.5f, [1, 5, 9] },
        // at the end of each period
        { 1f, 1f, [3, 7, 11] },
        // every step of the life
        { 0f, 0.5f, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11] },
    };

    [Theory]
    [MemberData(nameof(periods))]
    public void A_heal_over_time_fires_once_per_period(float interval, float ratio, int[] heal_steps)
    {
        _w.Dispose();
        _w = new buff_world(dt: 0.25f);
        var unit = _w.Unit(100);
        _w.Give(unit, buffs.Periodic(property_enum.hp, buffs.Const(modify_type.plus_modify_value, 10), 3f, interval, ratio));

        var healed = new List<int>();
        for (var step = 0; step < 14; step++)
        {
            var before = _w.State(unit).hp;
            _w.Step();
            if (_w.State(unit).hp > before) healed.Add(step);
        }

        Assert.Equal(heal_steps, healed);
        Assert.Equal(0, _w.BuffCount(unit));
    }

    [Fact]
    public void Buffs_act_from_the_highest_order_down()
    {
        var unit = _w.Unit(100);
        // custom_1 := (order / 10 + custom_1) × 10, so the digits of the result spell the order of acting
        foreach (var order in new[] { 1, 5, 3 })
        {
            var f = buffs.Const(modify_type.set_with_modify_value, order / 10.0);
            f.property_b = property_enum.role_custom_1;
            f.ab_c_operator = a_b_operator.multi;
            f.property_c = property_enum.one;
            f.abc_d_operator = a_b_operator.multi;
            f.value_d = 10;
            _w.Give(unit, buffs.Once(property_enum.role_custom_1, f, order: order));
        }

        _w.Step();

        Assert.Equal(531f, _w.State(unit).custom_1);
    }

    [Theory]
    // the swept buff and the one that ended earlier in this pass are gone; the counting buff counts itself when it has the id
    [InlineData(9, 1)]
    [InlineData(7, 2)]
    public void Buff_layers_are_counted_over_the_list_as_it_stands(int counter_id, float expected)
    {
        var unit = _w.Unit(100);
        var expired = buffs.Once(property_enum.zero, default, order: 9, buff_id: 7);
        expired.life_timer = 1f;
        expired.buff_init = true;
        var ends_first = buffs.Once(property_enum.zero, default, life_time: 0, order: 5, buff_id: 7);
        var lasting = buffs.Once(property_enum.zero, default, life_time: 5, order: 4, buff_id: 7);
        var f = buffs.Const(modify_type.set_with_modify_value, 0);
        f.property_b = property_enum.buff_layers_of_id;
        f.property_b_id = 7;
        var counter = buffs.Once(property_enum.role_custom_1, f, life_time: 5, order: 1, buff_id: counter_id);
        _w.Give(unit, counter, lasting, expired, ends_first);

        _w.Step();

        Assert.Equal(expected, _w.State(unit).custom_1);
        Assert.Equal(2, _w.BuffCount(unit));
    }
}
