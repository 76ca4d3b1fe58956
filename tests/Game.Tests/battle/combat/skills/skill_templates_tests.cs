/*
 * Boots the whole game to a battle and compares unit prefabs with a table of the skills they
 * should carry. Get looks a prefab up by name in the pool and serves both for the units and for
 * the objects their skills create. For each unit the test reads the skill buffer and the buffer of
 * create entries, which are tied together by an index held in the skill.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.skills;

/// <summary>
/// Sharing the collection keeps this class from running in parallel with the others in it, which
/// matters because Game_Mgr is static.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class skill_templates_tests
{
    [Fact]
    public void The_shipped_units_carry_their_skills_and_the_objects_the_skills_create()
    {
        // Attached before booting, so that the last assertion also covers errors logged while the
        // game loads.
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        Entity Get(string name) => Game_Mgr.pool.get_prefab(name);

        // unit, its skills as (id, type, alliance filter, created templates of the skill's spawn)
        var expected = new (string unit, (int id, skill_type type, alliance_filter alliance, string[] made)[] skills)[]
        {
            ("f1_melee_trooper", [(1, skill_type.atk, alliance_filter.other_alliance, ["created_bullet_hit_carrier", "created_lunge_carrier"])]),
            ("f2_ranged_wasp", [(1, skill_type.atk, alliance_filter.other_alliance, ["created_bullet_projectile"])]),
            ("f1_ranged_gunner", [(1, skill_type.atk, alliance_filter.other_alliance, ["created_bullet_projectile"]),
                (2, skill_type.cast_no_channeling, alliance_filter.same_alliance, ["created_heal_carrier"])]),
            ("f2_melee_ravager", [(1, skill_type.atk, alliance_filter.other_alliance, ["created_bullet_hit_carrier", "created_knock_back_carrier"]),
                (2, skill_type.cast_pre_channeling, alliance_filter.other_alliance, ["created_area_pulse_emitter"])]),
        };
        foreach (var (unit, skills) in expected)
        {
            var e = Get(unit);
            Assert.NotEqual(Entity.Null, e);
            var states = em.GetBuffer<role_main_skill_state_buffer>(e).AsSpan().ToArray();
            var create = em.GetBuffer<create_object_reference_component>(e).AsSpan().ToArray();
            // Compares number and order as well, which is what lets the loop below use one index
            // for both arrays.
            Assert.Equal(skills.Select(s => (s.id, s.type, s.alliance)),
                states.Select(s => (s.data_state.skill_id, s.data_state.skill_type, s.data_state.selector.alliance_filter)));
            for (var i = 0; i < skills.Length; i++)
            {
                var d = states[i].data_state;
                // Attacks and casts without channeling create at the release; the channeling cast as channeling starts.
                var index = d.skill_type == skill_type.cast_pre_channeling ? d.create_objects_index_on_start_channeling : d.create_objects_index_on_release;
                // Objects of one skill share its index, as the two carriers of f1_melee_trooper
                // do, and must appear in the order of the table.
                Assert.Equal(skills[i].made.Select(Get), create.Where(c => c.create_object.index == index).Select(c => c.create_object.prefab));
            }
            Assert.True(em.GetComponent<auto_select_skill_component>(e).enable);
            Assert.Equal(float.MaxValue, em.GetComponent<aim_direction>(e).angle_difference_from_target);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }
}
