/*
 * Follows a coin pickup through the booted game, from a removed unit to the player's saved coins.
 * It first checks that the shipped templates are linked as expected, then sets up a commander and
 * a dropper, marks the dropper and lets frames run until the balance changes. Extra frames, a read
 * from disk and a search for leftover pickups then show that it paid once and is gone.
 */
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Engine.Services.Storage;
using Game.battle.lifecycle;
using Game.core;
using Game.meta;
using Game.modes.story;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.pickups;

[Collection(GameFlowCollection.Name)]
public sealed class coin_pickup_game_tests
{
    [Fact]
    public void A_coin_pickup_dropped_on_death_flies_to_the_commander_and_pays_its_coins_once()
    {
        // Attached before the boot so that missing-prefab messages from loading and from the
        // lookups below are caught.
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        var pickup_template = Game_Mgr.pool.get_prefab("created_coin_pickup");
        var carrier_template = Game_Mgr.pool.get_prefab("created_coin_reward_carrier");
        Assert.DoesNotContain(log.Entries, e => e.Message.EndsWith(" prefab not found", StringComparison.Ordinal));

        var pick = em.GetComponent<pickable_config>(pickup_template);
        // The index 1 here selects the list entry with index 1 below, which creates the reward
        // carrier.
        Assert.Equal((12f, 1), (pick.pick_distance, pick.create_objects_index));
        var entry = em.GetBuffer<create_object_reference_component>(pickup_template).AsSpan().ToArray().Single().create_object;
        Assert.Equal((1, carrier_template), (entry.index, entry.prefab));
        Assert.Equal(new reward_in_battle { economy_unit_type = economy_unit_type.coin, count = 10 }, em.GetComponent<reward_in_battle>(carrier_template));

        // No shipped unit drops coins yet: a stand-in that drops the pickup when it is removed.
        var commander = em.CreateEntity();
        em.AddComponent(commander, LocalTransform.FromPosition(new float3(0, 0, 0)));
        em.AddComponent(commander, new LocalToWorld { Value = float4x4.identity });
        var spawn_point = new SceneObject("player_spawn_point", game.Mgr.SceneObject.Scene!);
        // Makes the bare entity the leader that the pickup should fly to.
        spawn_point.AddComponent<player_spawn_point_mono>().leader_e = commander;
        var dropper = em.CreateEntity();
        // Four units from the commander, well within the pick distance of 12.
        em.AddComponent(dropper, LocalTransform.FromPosition(new float3(4, 0, 0)));
        em.AddComponent(dropper, new common_state_component());
        em.AddComponent(dropper, new team_info { team_id = 2, alliance_id = 2 });
        // Must equal the index of the entry added below, or removal would create nothing.
        em.AddComponent(dropper, new create_object_on_destroy_component { create_objects_index = 9 });
        em.AddBuffer<targets_component>(dropper);
        em.AddBuffer<targets_exclude_component>(dropper);
        em.AddBuffer<create_object_reference_component>(dropper).Add(new create_object_reference_component
        {
            create_object = new create_object { index = 9, count = 1, prefab = pickup_template, created_targets_type = created_targets_type.targets },
        });
        // Added last, once all that the drop needs is in place, since this mark starts the
        // removal.
        em.AddComponent(dropper, default(destroy_component));
        var before = player_data.Instance!.coin;

        game.FramesUntil(() => player_data.Instance!.coin != before, maxFrames: 300);
        // The wait above ends at the first change; these frames give a second payment time to show
        // up.
        game.Frame(200);

        Assert.Equal(before + 10, player_data.Instance!.coin);
        // On disk, as the next start reads it.
        Assert.True(SaveStore.Default.Flush(TimeSpan.FromSeconds(10)));
        // A second store on the same folder reads what was written, not the values the running
        // game holds.
        using var next_start = new SaveStore(AppInfo.UserDataFolder, GameHarness.FastSaves);
        Assert.Equal(before + 10, next_start.Load("coin", 0, player_data.encrypted_save_settings));
        // The pickup template has this component too, so an empty result relies on the query
        // leaving templates out.
        Assert.Empty(em.CreateEntityQuery(ComponentType.ReadOnly<pickable_config>()).ToEntityArray(Engine.Entities.Collections.Allocator.Temp).ToArray());
        SceneObject.Destroy(spawn_point);
    }
}
