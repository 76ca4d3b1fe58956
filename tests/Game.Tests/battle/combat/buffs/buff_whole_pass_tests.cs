/*
 * Steps the whole buff pass over many units and checks that the result does not depend on the
 * number of workers, and that a warm pass allocates nothing on the main thread. Both tests fill a
 * buff_world with units that carry a burn, a heal, a team token and a slow. Run flattens the end
 * state into one list of numbers, so two runs can be compared value by value.
 */
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.buffs;

[Collection(GameFlowCollection.Name)]
public sealed class buff_whole_pass_tests
{
    /// <summary>Hit points, speeds, team resource and reflected damages after a few steps of the same 200 units.</summary>
    private static List<double> Run(WorldSettings settings)
    {
        // The world swaps a static reflection template and restores it on dispose, so one run must
        // end before the next starts.
        using var w = new buff_world(dt: 0.1f, settings);
        var team = w.TeamWithState();
        var units = new List<Entity>();
        for (var i = 0; i < 200; i++)
        {
            // All units share one team, so their token changes meet in a single component. Every
            // third unit reflects damage.
            var unit = w.Unit(new role_state_component
            {
                hp = 300 + i, max_hp = 400, translate_speed = 8, damage_reflect_ratio = i % 3 == 0 ? 0.25f : 0,
            }, team, source_unique_id: i);
            // damage of 50 × a draw of the buff's own generator, every step for 1.5 s
            var f = buffs.Const(modify_type.minus_modify_value, 0);
            // The expression becomes ((0 + draw) × 1) × 50, so a draw of 0.5 costs 25 hit points.
            f.property_b = property_enum.random01;
            f.ab_c_operator = a_b_operator.multi;
            f.property_c = property_enum.one;
            f.abc_d_operator = a_b_operator.multi;
            f.value_d = 50;
            var burn = buffs.Periodic(property_enum.hp, f, 1.5f, 0f, 0f);
            burn.is_debuff = true;
            // A seed per unit keeps the draws independent of which worker handles the unit.
            burn.random = new random_generator((uint)(1000 + i));
            burn.source_creator = new Entity(7, 1);
            var heal = buffs.Periodic(property_enum.hp, buffs.Const(modify_type.plus_modify_value, 5 + i % 7), 2f, 0.3f, 0.5f);
            heal.order = i % 4;
            var token = buffs.Once(property_enum.team_token_1, buffs.Const(modify_type.plus_modify_value, 0.5 + i % 5 * 0.6));
            w.Give(unit, burn, heal, buffs.Slow(0.2f + i % 3 * 0.1f), token);
            units.Add(unit);
        }

        // 2.5 s outlasts the longest life of 2 s, so the ending of buffs is compared too.
        w.Step(25);

        var result = new List<double>();
        foreach (var unit in units)
        {
            var state = w.State(unit);
            result.AddRange([state.hp, state.damage_accumulative, state.translate_speed, w.BuffCount(unit)]);
        }
        result.Add(w.EM.GetComponent<team_state_component>(team).token_1_count);
        // Reflections are added in query order, unsorted, so their order must match between runs
        // as well.
        foreach (var e in w.Reflections()) result.Add(w.EM.GetComponent<common_state_component>(e).damage.damage_value);
        return result;
    }

    [Fact]
    public void The_same_buffs_give_the_same_result_with_one_worker_and_with_eight()
    {
        var statistics = new JobStatistics();
        var one = Run(workers.one);
        var eight = Run(workers.spread(8, statistics));

        Assert.Equal(one, eight);
        // If the work had stayed on one thread, equal results would prove nothing.
        workers.assert_took_part(statistics);
        // the run did something: units were hurt and reflections were made
        Assert.Contains(one, v => v > 0 && v < 300);
        // 200 units give 4 numbers each and the team one, 801 in all; anything beyond that is a
        // reflection.
        Assert.True(one.Count > 200 * 4 + 1);
    }

    [Fact]
    public void A_warm_buff_pass_allocates_nothing_per_step()
    {
        using var w = new buff_world(dt: 0.1f);
        var team = w.TeamWithState();
        for (var i = 0; i < 50; i++)
        {
            var unit = w.Unit(new role_state_component { hp = 5000, max_hp = 5000, translate_speed = 8 }, team, source_unique_id: i);
            // A life of 1000 s far exceeds the 22 s stepped here, so no buff ends while memory is
            // measured.
            var burn = buffs.Periodic(property_enum.hp, buffs.Const(modify_type.minus_modify_value, 3), 1000f, 0.3f, 0f);
            burn.is_debuff = true;
            var heal = buffs.Periodic(property_enum.hp, buffs.Const(modify_type.plus_modify_value, 2), 1000f, 0f, 0f);
            var token = buffs.Periodic(property_enum.team_token_1, buffs.Const(modify_type.plus_modify_value, 1), 1000f, 0f, 0f);
            w.Give(unit, burn, heal, token, buffs.Slow(1000f));
        }
        w.Step(20);

        // The counter covers the calling thread only, so allocations on workers are not seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(200);
        var main = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(main == 0, $"200 warm steps allocated {main} bytes on the main thread");
        // 50 units add 1 token in each of 20 + 200 steps, 11000 in all, which shows the measured
        // steps did real work.
        Assert.Equal(50 * 220, w.EM.GetComponent<team_state_component>(team).token_1_count);
    }
}
