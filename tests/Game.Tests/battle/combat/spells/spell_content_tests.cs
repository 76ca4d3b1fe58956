/*
 * Boots the game to battle and checks the shipped commanders, their spells and the roster against
 * the prefabs that were registered. The log sink is attached before the boot, so warnings raised
 * while loading are caught too. The checks then go from the commander configurations to their
 * templates, from the spells to what they spawn, and last through the roster.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.spells;

[Collection(GameFlowCollection.Name)]
public sealed class spell_content_tests
{
    [Fact]
    public void The_shipped_commanders_spells_and_transactions_load_and_are_registered()
    {
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Configs/", StringComparison.Ordinal));

        Assert.DoesNotContain(log.Entries, e => e.Message.EndsWith(" prefab not found", StringComparison.Ordinal));
        var commanders = configs_mgr.Instance!.commander_config_pool.choose_configs;
        Assert.Equal(["f1_commander", "f2_commander"], commanders.Select(c => c!.prefab_name));
        foreach (var c in commanders)
        {
            var template = Game_Mgr.pool.get_prefab(c!.prefab_name);
            Assert.NotEqual(Entity.Null, template);
            var state = em.GetComponent<role_state_component>(template);
            Assert.Equal((c.role_id, true, role_quality_type.commander), (state.role_id, state.is_team_leader, state.role_quality_type));
            Assert.Equal(2, c.spells.Length);
            // Every skill a cast spell names is one of its commander's skills.
            var skill_ids = em.GetBuffer<role_main_skill_state_buffer>(template).AsSpan().ToArray().Select(s => s.data_state.skill_id).ToArray();
            Assert.Contains(1, skill_ids);
            // Passes without a check for a commander that has no cast spell; the list of spell
            // types below makes sure that one exists.
            Assert.All(c.spells.OfType<spell_trigger_cast>(), cast => Assert.Contains(cast.skill_id, skill_ids));
        }
        var spells = commanders.SelectMany(c => c!.spells).ToArray();
        // Pins order as well as kind: the first commander has the jump and a spawn, the second a
        // spawn and the cast.
        Assert.Equal([typeof(spell_jump), typeof(spell_spawn_prefab), typeof(spell_spawn_prefab), typeof(spell_trigger_cast)], spells.Select(s => s!.GetType()));
        foreach (var spawn in spells.OfType<spell_spawn_prefab>())
            Assert.True(em.HasComponent<生成物执行事务基类>(Game_Mgr.pool.get_prefab(spawn.prefab_name)));
        // The names are looked up in this order, so reducing cooldowns must belong to the first
        // prefab and summoning to the second.
        Assert.Equal(
            [生成物执行事务基类_type_enum.减少手动技能cd, 生成物执行事务基类_type_enum.生成随机己方单位持续val秒],
            new[] { "created_transaction_reduce_cd", "created_transaction_summon" }.Select(n => em.GetComponent<生成物执行事务基类>(Game_Mgr.pool.get_prefab(n)).生成物执行事务基类_type));

        var roster = configs_mgr.Instance.role_Detail_Info_Config_Pool;
        Assert.All(roster.configs, c => Assert.NotEqual(Entity.Null, Game_Mgr.pool.get_prefab(c!.prefab_name)));
        // Matches the two commanders found above, so the roster and the commander pool agree in
        // number.
        Assert.Equal(2, roster.configs.Count(c => c!.is_commander));
    }
}
