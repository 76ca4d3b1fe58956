/*
 * Checks the counter reaction as content data and the baking of authored reactions. The first test
 * boots the game to battle and follows the links between prefabs: the trooper's create entry leads
 * to the carrier, the carrier's config holds the reaction, and the reaction's index leads to the
 * strike. The second bakes a small JSON object and calls the editor action directly, without
 * booting the game.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.combat.reactions;

[Collection(GameFlowCollection.Name)]
public sealed class counter_reaction_template_tests
{
    [Fact]
    public void The_trooper_gives_itself_an_on_hurt_reaction_that_fires_the_strike_carrier()
    {
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        Entity Get(string name) => Game_Mgr.pool.get_prefab(name);
        var carrier = Get("created_counter_reaction_carrier");
        var strike = Get("created_counter_strike_carrier");
        Assert.NotEqual(Entity.Null, carrier);
        Assert.NotEqual(Entity.Null, strike);
        Assert.DoesNotContain(log.Entries, e => e.Message.EndsWith(" prefab not found", StringComparison.Ordinal));

        var trooper = Get("f1_melee_trooper");
        var init = em.GetComponent<create_objects_on_role_init>(trooper);
        // Single() also fails when the trooper lists the carrier twice, which would hand the
        // reaction over twice.
        var give = em.GetBuffer<create_object_reference_component>(trooper).AsSpan().ToArray().Single(e => e.create_object.prefab == carrier).create_object;
        // The entry is picked at role initialisation by its index, so a mismatch would leave the
        // trooper without its reaction.
        Assert.Equal(init.create_objects_index, give.index);

        var pbrc = em.GetComponent<pre_buff_reaction_config>(carrier).pbrc;
        Assert.Equal(1, pbrc.conditions.Length);
        Assert.Equal((logical_operator.and, reaction_type.on_hurt), (pbrc.conditions[0].logical_operator_with_pre_condition, pbrc.conditions[0].reaction_type));
        Assert.Equal((0.3f, 2f, created_targets_type.targets), (pbrc.invoke_potential, pbrc.cooltime, pbrc.created_targets_type));
        Assert.True(pbrc.life_time >= 3600);
        // The index is the hash of the carrier's own name. Renaming the prefab therefore means
        // updating both the reaction and the create entry that must match it.
        var index = utility.HashStringWithFNV1A32("created_counter_reaction_carrier");
        Assert.Equal(index, pbrc.create_objects_index_on_reaction);
        var fire = em.GetBuffer<create_object_reference_component>(carrier).AsSpan().ToArray().Single().create_object;
        // The same index on both sides ties the reaction to the strike: firing looks for create
        // entries with the reaction's index.
        Assert.Equal((index, strike, created_targets_type.targets), (fire.index, fire.prefab, fire.created_targets_type));
        Assert.True(em.HasComponent<targets_component>(strike) && em.HasComponent<common_state_component>(strike));
        // The strike must have some life to act at all, yet be gone within 1.
        Assert.InRange(em.GetComponent<life_time_component>(strike).life_time, 0.01f, 1f);
    }

    [Fact]
    public void Baking_appends_the_authored_conditions_and_the_editor_action_keys_the_index_by_the_objects_name()
    {
        using var bake = new unit_baking();
        // The first condition leaves its operator out and must bake to "and". The conditions stand
        // beside the config in the JSON, and baking has to append them to pbrc in their authored
        // order.
        var e = bake.Bake("""
            { "name": "reaction", "components": [ { "$type": "pre_buff_reactionAuthoring", "description": "note",
              "conditions": [ { "reaction_type": "on_die" }, { "logical_operator_with_pre_condition": "or", "reaction_type": "none" } ],
              "pre_buff_reaction_config": { "pbrc": { "id": 4, "invoke_potential": 0.5, "order": 2 } } } ] }
            """);
        var pbrc = bake.EM.GetComponent<pre_buff_reaction_config>(e).pbrc;
        Assert.Equal((4, 0.5f, 2, 2), (pbrc.id, pbrc.invoke_potential, pbrc.order, pbrc.conditions.Length));
        Assert.Equal((logical_operator.and, reaction_type.on_die), (pbrc.conditions[0].logical_operator_with_pre_condition, pbrc.conditions[0].reaction_type));
        Assert.Equal((logical_operator.or, reaction_type.none), (pbrc.conditions[1].logical_operator_with_pre_condition, pbrc.conditions[1].reaction_type));

        var authoring = new pre_buff_reactionAuthoring();
        // The action takes the name from the object the component sits on, so the component must
        // be attached before the call.
        new ContentObject("created_counter_reaction_carrier", "test", "$").AddComponent(authoring);
        authoring.auto_set_create_objects_index_on_reaction();
        // A literal is expected here instead of a recomputed hash, so a change in how the index is
        // derived fails this test.
        Assert.Equal(-1506882989, authoring.pre_buff_reaction_config.pbrc.create_objects_index_on_reaction);
    }
}
