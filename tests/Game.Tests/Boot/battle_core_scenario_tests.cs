/*
 * Plays one seeded battle with a commander on each side and checks that spells, summons,
 * conversion and coins work together. The test sets up its triggers first, by releasing the
 * player's summon and lowering the other commander's hit points, then steps frames and latches
 * what it sees into flags. Asserts come after the loop, since the events may happen in any order
 * and their evidence may be gone by the end.
 */
using Engine.Entities;
using Engine.Entities.Collections;
using Game.Boot.Scenarios;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.meta;
using Game.Tests.core;

namespace Game.Tests.Boot;

/// <summary>
/// A whole battle with commanders: the player fires the summon spell, the computer's commander falls below its
/// hit-point rule and turns an enemy, wasps die and drop coins that fly to the player's commander.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class battle_core_scenario_tests
{
    [Fact]
    public void Commanders_cast_summons_fight_a_unit_is_converted_and_coins_are_collected()
    {
        var armies = new armies_scenario(120, seed: 5, with_commanders: true, in_contact: true);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings());
        game.Boot();
        var run = armies.run(quit_when_done: false);
        game.FramesUntil(() => armies.watch is not null);
        var em = Game_Mgr.EM;
        var (local, computer) = (armies.commanders[0], armies.commanders[1]);
        Assert.True(em.Exists(local) && em.Exists(computer));
        // The profile may already hold coins, so the final check compares with this count instead
        // of zero.
        var coins_before = player_data.Instance!.coin;

        var team_1 = em.GetComponent<team_info>(Game_Mgr.Instance!.get_team_e(1)).team_id;
        // Taken before the summon is released: later members of the team that are missing from
        // this set count as summoned, and members that turn up under another team id count as
        // converted.
        var first_side = units_of_team(em, team_1);
        // The player summons; the computer's commander is hurt below its rule's threshold.
        var local_spells = em.GetComponentObject<spell_config_class>(local).configs;
        // Single throws unless the commander holds exactly one spell of this type.
        local_spells.OfType<spell_spawn_prefab>().Single().release();
        var hurt = em.GetComponent<role_state_component>(computer);
        // The cast truncates: a max_hp of 1000 gives 300. The changed state takes effect through
        // the SetComponent below.
        hurt.hp = (int)(hurt.max_hp * 0.3f);
        em.SetComponent(computer, hurt);

        var summoned = new HashSet<Entity>();
        var summon_fought = false;
        var converted = false;
        var computer_cast = false;
        // Runs on after the flags are set, until the battle ends or 3000 frames have passed, which
        // leaves time for coins to arrive.
        for (var frame = 0; frame < 3000 && !run.IsCompleted; frame++)
        {
            game.Frame();
            // A running cooldown is the evidence of a cast. The commander can die in the fight,
            // hence the Exists check before its state is read.
            if (em.Exists(computer) && em.GetComponent<spell_state>(computer).cd_timer > 0) computer_cast = true;
            foreach (var unit in units_of_team(em, team_1))
            {
                if (first_side.Contains(unit) || unit == local) continue;
                summoned.Add(unit);
                var skills = em.GetBuffer<role_main_skill_state_buffer>(unit);
                // A first skill in any state but none means the unit has begun an attack; an empty
                // buffer is passed over.
                if (skills.Length > 0 && skills[0].state != skill_state_enum.none) summon_fought = true;
            }
            // Dead units are skipped, so a loss is not taken for a change of team.
            foreach (var unit in first_side)
                if (em.Exists(unit) && em.TryGetComponent<team_info>(unit, out var team) && team.team_id != team_1) converted = true;
        }

        Assert.NotEmpty(summoned);
        Assert.True(summon_fought, "no summoned unit ever started an attack");
        Assert.True(computer_cast, "the computer's rule never fired");
        Assert.True(converted, "no unit of the first side changed team");
        Assert.True(player_data.Instance!.coin > coins_before, "no coin reached the profile");
    }

    private static HashSet<Entity> units_of_team(EntityManager em, int team_id)
    {
        var query = em.CreateEntityQuery(ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<team_info>());
        using var units = query.ToEntityArray(Allocator.Temp);
        // Copies the matching entities into a set of its own before the temporary array is
        // disposed on return.
        return [.. units.AsSpan().ToArray().Where(u => em.GetComponent<team_info>(u).team_id == team_id)];
    }
}
