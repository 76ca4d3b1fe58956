/*
 * Boots the game to battle and checks the shipped creation templates as the prefab pool delivers
 * them. It looks them up by name, then compares their create lists and settings with the expected
 * values, so changing that data means changing the numbers here too.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.creation;

/// <summary>
/// The test goes through the static Game_Mgr. Classes in the same xUnit collection do not run in
/// parallel with one another, so they cannot disturb each other's game.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class created_templates_tests
{
    [Fact]
    public void The_shipped_created_object_templates_are_registered_by_name_with_their_create_lists()
    {
        // The sink has to be attached before booting, so that missing-prefab warnings logged while
        // the templates load are caught as well.
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        Entity Get(string name) => Game_Mgr.pool.get_prefab(name);

        var projectile = Get("created_bullet_projectile");
        var hit = Get("created_bullet_hit_carrier");
        var emitter = Get("created_area_pulse_emitter");
        var pulse = Get("created_area_pulse_carrier");
        Assert.All(new[] { projectile, hit, emitter, pulse, Get("created_death_burst"), Get("created_summon_carrier"), Get("created_clone_carrier"), Get("created_convert_carrier") }, e => Assert.NotEqual(Entity.Null, e));
        Assert.DoesNotContain(log.Entries, e => e.Message.EndsWith(" prefab not found", StringComparison.Ordinal));

        // On arrival the shot hits its target and is spent.
        var on_arrival = em.GetBuffer<create_object_reference_component>(projectile).AsSpan().ToArray().Select(e => e.create_object).ToArray();
        Assert.Equal([(1, hit, created_targets_type.targets), (1, Get("created_remove_carrier"), created_targets_type.this_entity)],
            on_arrival.Select(e => (e.index, e.prefab, e.created_targets_type)));
        // With system_destroy set, a removal is silent: the spent shot goes without triggering
        // on-destroy creations.
        Assert.True(em.GetComponent<destroy_targets_config_component>(Get("created_remove_carrier")).system_destroy);
        var timed = em.GetComponent<create_object_on_time_base_component>(emitter);
        var entry = em.GetBuffer<create_object_reference_component>(emitter).AsSpan().ToArray().Single().create_object;
        // The timer selects its list entry by index, so the two numbers must agree.
        Assert.Equal((2, 2, pulse), (timed.create_objects_index, entry.index, entry.prefab));
        var summon = em.GetComponent<create_role_config>(Get("created_summon_carrier"));
        Assert.Equal(("f1_melee_trooper", 10f), (summon.role_prefab_name.ToString(), summon.life_time));
        var clone = em.GetComponent<clone_role_config>(Get("created_clone_carrier"));
        // One clone per target, three in total, each with half the target's maximum hit points.
        // The empty name makes the target's own prefab name decide the template.
        Assert.Equal((1, 3, 0.5f, 12f, true), (clone.count, clone.max_count_limit, clone.hp_inherit_type, clone.life_time, clone.specific_prefab_name.IsEmpty));
        Assert.True(em.HasBuffer<targets_component>(Get("created_clone_carrier")));
        Assert.Equal(15f, em.GetComponent<change_team_component>(Get("created_convert_carrier")).life_time);
        Assert.True(em.HasBuffer<targets_component>(Get("created_convert_carrier")));
    }
}
