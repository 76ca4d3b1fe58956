/*
 * Runs the same seeded battle with one worker and with eight and requires the same end state for
 * each unit. Unlike the creation and stacking tests, the world also ticks the buffs, so creation,
 * merging, expiry, reflection and settling of hit points act on each other over many steps. The
 * battle method returns plain strings, which outlive its world and can be compared directly.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;
using static Game.Tests.battle.combat.buffs.add_buff_world;

namespace Game.Tests.battle.combat.buffs;

[Collection(GameFlowCollection.Name)]
public sealed class buff_battle_determinism_tests
{
    [Fact]
    public void A_battle_of_buffs_ends_alike_with_one_worker_and_with_eight()
    {
        var statistics = new JobStatistics();
        var one = battle(workers.one);
        var eight = battle(workers.spread(8, statistics));
        Assert.Equal(one, eight);
        workers.assert_took_part(statistics);
        // The fight did something: hit points moved and some units died.
        Assert.Contains(one, u => u.StartsWith("0;", StringComparison.Ordinal));
        // Together with the check above this guards against an empty pass: two battles in which
        // nothing happened would also be equal. Looking at one result is enough, since both are
        // already known to match.
        Assert.Contains(one, u => !u.StartsWith("0;", StringComparison.Ordinal) && !u.StartsWith("500;", StringComparison.Ordinal));
    }

    /// <summary>
    /// 60 units of two teams; every step 40 carriers of a few creators (equal ids) hit, heal, slow and burn them,
    /// competing for stacking layers. Returns each unit's hit points, speed and buff list after 40 steps.
    /// </summary>
    private static string[] battle(WorldSettings settings)
    {
        using var w = new add_buff_world(ticking: true, settings);
        Entity[] teams = [w.Team(1, 1), w.Team(2, 2)];
        var units = new Entity[60];
        for (var i = 0; i < units.Length; i++)
        {
            units[i] = w.Unit(teams[i % 2], new float3(i % 10, 0, i / 10));
            var state = w.EM.GetComponent<role_state_component>(units[i]);
            // A carrier mix of about 3200 target slots, a quarter of them hits of 37, faces 60 ×
            // 500 = 30000 hit points. That kills some units and spares others, as the test
            // demands, so check both assertions after changing these numbers.
            state.hp = state.max_hp = 500;
            state.translate_speed = 4;
            state.damage_reflect_ratio = i % 5 == 0 ? 0.25f : 0;
            w.EM.SetComponent(units[i], state);
            // Copied only after state has its final values, so the config agrees with the unit's
            // starting speed and hit points.
            w.EM.AddComponent(units[i], role_state_component_config.get_copy_from(state));
            w.EM.AddComponent(units[i], new common_state_component { source_creator = units[i], source_creator_unique_id = i });
        }

        var hit = Buff(0, property: property_enum.hp);
        hit.is_debuff = true;
        hit.init_step_modify_function = constant(modify_type.minus_modify_value, 37);
        var heal = Buff(0, property: property_enum.hp);
        heal.init_step_modify_function = constant(modify_type.plus_modify_value, 11);
        // Range 10 lets slows compete only with slows, and range 30 below does the same for burns.
        // Hits and heals keep range (0, 0) and do not stack at all.
        var slow = Buff(1.5f, new int2(10, 10), buff_overlay_style.life_time_set, 2, property_enum.translation_speed);
        slow.init_step_modify_function = constant(modify_type.multi_modify_value, 0.5);
        slow.buff_recover_type = buff_recover_type.remove_modified_value;
        var burn = Buff(1, new int2(30, 30), buff_overlay_style.do_not_append, 3, property_enum.hp);
        burn.is_debuff = true;
        // The interval equals the world's step of 0.25, and the life of 1 spans four steps.
        burn.modify_interval = 0.25f;
        burn.modify_time_ratio = 1;
        burn.update_step_modify_function = constant(modify_type.minus_modify_value, 9);

        // Both runs draw from the same seed in the same order, so an added, removed or moved draw
        // changes the whole battle after it.
        var random = new random_generator(99);
        for (var step = 0; step < 40; step++)
        {
            for (var c = 0; c < 40; c++)
            {
                var creator = units[random.next_int(4)];
                Entity[] targets = [units[random.next_int(units.Length)], units[random.next_int(units.Length)]];
                var kind = random.next_int(4);
                var entry = kind switch { 0 => hit, 1 => heal, 2 => slow, _ => burn };
                // Index % 3 leaves at most three ids for four creators, so ids collide on purpose.
                // The | 1 makes the seed odd and therefore never zero.
                w.Carrier(creator, teams[random.next_int(2)], creator.Index % 3, [Entry(entry)], targets, seed: random.step() | 1);
            }
            w.Step();
        }
        return [.. units.Select(u =>
        {
            var s = w.EM.GetComponent<role_state_component>(u);
            return $"{s.hp};{s.translate_speed};" + string.Join(",", w.Buffs(u).Select(b => $"{b.buff_property_target}:{b.life_time}:{b.deterministic_id}"));
        })];
    }

    /// <summary>
    /// Adds only zeros to value_a, so the function yields exactly value, whatever the state of the
    /// units.
    /// </summary>
    private static modify_function constant(modify_type type, double value) => new()
    {
        modify_type = type, value_a = value,
        a_b_operator = a_b_operator.plus, property_b = property_enum.zero,
        ab_c_operator = a_b_operator.plus, property_c = property_enum.zero,
        abc_d_operator = a_b_operator.plus, value_d = 0,
        abcd_e_operator = a_b_operator.plus, property_e = property_enum.zero,
    };
}
