/*
 * Runs the effect pool in a small scene built by pool_rig, whose constructor names the effects
 * that exist and whose Pool method starts a pool over a given number of frames. Checks read the
 * pool's lists of spawned and despawned copies, and pool_probe.heard, which records the messages
 * copies receive in order. The lists and the ready flag are reached through static members, so
 * each rig is disposed before another pool is made.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Scenes;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.effects;

/// <summary>The effect pool: preloading, spawning, growing to its limits, recycling and giving back.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class Tarnwell_tests
{
    /// <summary>
    /// By default an item has one copy, does not grow and does not recycle, so a test states just
    /// the setting it is about. The limit of 10 has no effect while more is false.
    /// </summary>
    private static TarnwellItem Item(string name, int preload = 1, bool more = false, int limit = 10, bool recycle = false) =>
        new() { prefabTransform = name, instancesToPreload = preload, allowInstantiateMore = more, itemHardLimit = limit, allowRecycle = recycle };

    private static PoolItemInstanceList Copies(string name) => Tarnwell.PoolItemsByName[name];

    [Fact]
    public void Copies_are_made_switched_off_and_a_spawn_places_and_switches_one_on_while_unknown_names_give_nothing()
    {
        using var rig = new pool_rig("spark");
        var pool = rig.Pool(1, Item("spark", preload: 3));
        Assert.True(Tarnwell.IsReady);
        Assert.Equal(["spark (Clone 1)", "spark (Clone 2)", "spark (Clone 3)"], Copies("spark").DespawnedClones.Select(c => c.Name));
        Assert.All(Copies("spark").DespawnedClones, c => Assert.False(c.ActiveSelf));

        using var log = MemoryLogSink.Attach();
        Assert.Null(pool.SpawnInPool("smoke", float3.zero, quaternion.identity));
        // An unknown name gives null without a log entry, so callers have to check the result
        // themselves.
        Assert.Empty(log.Entries);

        var rotation = quaternion.RotateY(1f);
        var copy = pool.SpawnInPool("spark", new float3(1, 2, 3), rotation)!;
        // Copies are handed out from the front of the despawned list, so the first one made goes
        // first.
        Assert.Equal("spark (Clone 1)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(pool.SceneObject, copy.Parent);
        Assert.Equal(new float3(1, 2, 3), copy.LocalPosition);
        Assert.Equal(rotation, copy.LocalRotation);
        Assert.Equal(["spawned spark (Clone 1)"], pool_probe.heard);
        Assert.Equal((1, 2), (Copies("spark").SpawnedClones.Count, Copies("spark").DespawnedClones.Count));
    }

    [Fact]
    public void An_exhausted_item_that_recycles_hands_out_its_oldest_copy_after_giving_it_back()
    {
        // The braces dispose this rig before the second one below sets up an item of the same
        // name.
        using (var rig = new pool_rig("hit"))
        {
            var pool = rig.Pool(1, Item("hit", preload: 2, recycle: true));
            var first = pool.SpawnInPool("hit", float3.zero, quaternion.identity);
            var second = pool.SpawnInPool("hit", float3.zero, quaternion.identity);
            // Drops the messages of the first two spawns, leaving just what the third one causes.
            pool_probe.heard.Clear();
            var third = pool.SpawnInPool("hit", new float3(5, 0, 0), quaternion.identity);
            Assert.Same(first, third);
            Assert.Equal(["despawned hit (Clone 1)", "spawned hit (Clone 1)"], pool_probe.heard);
            // The recycled copy moves to the end of the list, which keeps it ordered by age: the
            // next one to be recycled would be second.
            Assert.Equal([second!, first!], Copies("hit").SpawnedClones);
        }

        // Without recycling an exhausted item gives nothing.
        using (var rig = new pool_rig("hit"))
        {
            // One copy is far below the limit of 10, yet the item still runs out, because growing
            // has to be allowed separately.
            var strict = rig.Pool(1, Item("hit", preload: 1));
            Assert.NotNull(strict.SpawnInPool("hit", float3.zero, quaternion.identity));
            Assert.Null(strict.SpawnInPool("hit", float3.zero, quaternion.identity));
        }
    }

    [Fact]
    public void A_growing_item_stops_at_its_hard_limit_until_the_highest_effects_quality_lifts_it()
    {
        using var rig = new pool_rig("burst");
        var pool = rig.Pool(1, Item("burst", preload: 1, more: true, limit: 3));
        // The first spawn uses the preloaded copy and the next two make new ones, which reaches
        // the limit of 3.
        for (var i = 0; i < 3; i++) Assert.NotNull(pool.SpawnInPool("burst", float3.zero, quaternion.identity));
        Assert.Null(pool.SpawnInPool("burst", float3.zero, quaternion.identity));
        Assert.Equal(3, Copies("burst").Count);

        pool.set_vfx_quality(3);
        Assert.Equal(Tarnwell.unlimited_hard_limit, Copies("burst").ItemHardLimit);
        Assert.NotNull(pool.SpawnInPool("burst", float3.zero, quaternion.identity));
        // Lowering the quality brings back the item's own limit of 3. The fourth copy is not taken
        // away, but no fifth is made.
        pool.set_vfx_quality(2);
        Assert.Equal(3, Copies("burst").ItemHardLimit);
        Assert.Null(pool.SpawnInPool("burst", float3.zero, quaternion.identity));
        // The peak keeps the highest number reached, the four copies out at once, whatever the
        // limit is now.
        Assert.Equal(4, Copies("burst").Peak);
    }

    [Fact]
    public void Giving_a_copy_back_twice_frees_it_once_and_the_level_exit_gives_back_every_copy()
    {
        using var rig = new pool_rig("a", "b");
        var pool = rig.Pool(1, Item("a", preload: 2), Item("b", preload: 1));
        var a = pool.SpawnInPool("a", float3.zero, quaternion.identity)!;
        pool.SpawnInPool("a", float3.zero, quaternion.identity);
        pool.SpawnInPool("b", float3.zero, quaternion.identity);
        pool_probe.heard.Clear();
        pool.Despawn(a, keepParent: false);
        // The second call must change nothing. If it listed the copy again, two later spawns could
        // be handed the same object.
        pool.Despawn(a, keepParent: false);
        Assert.Equal(["despawned a (Clone 1)"], pool_probe.heard);
        Assert.Equal(1, Copies("a").DespawnedClones.Count(c => ReferenceEquals(c, a)));
        Assert.False(a.ActiveSelf);

        Tarnwell.DespawnAllPrefabs();
        Assert.Empty(Copies("a").SpawnedClones);
        Assert.Empty(Copies("b").SpawnedClones);
        // Looks at the pool's children rather than its lists, so a copy that left the lists but
        // stayed switched on would be noticed.
        Assert.All(pool.SceneObject.Children, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Without_a_pool_the_level_exit_gives_back_nothing_and_before_it_is_ready_a_give_back_only_switches_the_copy_off()
    {
        using var rig = new pool_rig("a", "b", "c");
        // No pool exists yet, and the call passes simply by not throwing.
        Tarnwell.DespawnAllPrefabs();

        // Three items over three frames: one item a frame, ready in the third.
        var pool = rig.Pool(3, Item("a"), Item("b"), Item("c"));
        Assert.False(Tarnwell.IsReady);
        // rig.Pool has already run the first of the three frames, so one item is set up and two
        // are waiting.
        Assert.Equal(1, pool._itemsInited);
        var stray = new SceneObject("stray", rig.Scene);
        using (var log = MemoryLogSink.Attach())
        {
            // Until the pool is ready it cannot tell which item an object belongs to, so it warns
            // and switches the object off without filing it.
            pool.Despawn(stray, keepParent: false);
            Assert.True(log.Contains(LogLevel.Warning, "not ready"));
        }
        Assert.False(stray.ActiveSelf);
        rig.Frame();
        Assert.Equal(2, pool._itemsInited);
        rig.Frame();
        Assert.True(Tarnwell.IsReady);
        // The keys are sorted before comparing, so the check does not rest on the order in which
        // the map lists them.
        Assert.Equal(["a", "b", "c"], Tarnwell.PoolItemsByName.Keys.Order());
    }

    [Fact]
    public void A_copy_destroyed_outside_the_pool_is_dropped_so_its_item_keeps_handing_out_copies()
    {
        using var rig = new pool_rig("spark");
        var pool = rig.Pool(1, Item("spark", preload: 1, more: true, limit: 5));
        // Destroys the item's only copy while the pool still lists it. The next spawn has to drop
        // the dead entry and make a new copy, which the item's room to grow allows.
        SceneObject.Destroy(Copies("spark").DespawnedClones[0]);
        using var log = MemoryLogSink.Attach();
        var copy = pool.SpawnInPool("spark", float3.zero, quaternion.identity);
        Assert.NotNull(copy);
        Assert.True(copy!.IsAlive);
        Assert.True(log.Contains(LogLevel.Warning, "destroyed outside the pool"));
        // A second spawn shows that the dead entry is really gone and does not come up again.
        Assert.NotNull(pool.SpawnInPool("spark", float3.zero, quaternion.identity));
    }

    [Fact]
    public void Strangers_are_refused_unless_missing_items_are_added_and_copies_placed_by_hand_join_their_item()
    {
        using var rig = new pool_rig("spark");
        var pool = rig.Pool(1, Item("spark"));
        var stranger = new SceneObject("stranger", rig.Scene);
        using (var log = MemoryLogSink.Attach())
        {
            pool.Despawn(stranger, keepParent: false);
            Assert.True(log.Contains(LogLevel.Error, "stranger"));
        }
        // Unlike the not-ready case, a refused object is left switched on.
        Assert.True(stranger.ActiveSelf);
        // With this flag the pool makes an item named after the object and files the object as its
        // first free copy, under the pool's own scene object.
        pool.autoAddMissingPoolItems = true;
        pool.Despawn(stranger, keepParent: false);
        Assert.False(stranger.ActiveSelf);
        Assert.Same(pool.SceneObject, stranger.Parent);
        Assert.Contains(stranger, Copies("stranger").DespawnedClones);

        // A copy switched on by hand is taken in by the pool's next step, and can then be given back.
        var placed = new SceneObject("placed spark", rig.Scene);
        // The item is found through poolItemName, not the object's name, so \"placed spark\" still
        // joins the spark item.
        placed.AddComponent<PoolableInfo>().poolItemName = "spark";
        rig.Frame();
        Assert.Contains(placed, Copies("spark").SpawnedClones);
        pool.Despawn(placed, keepParent: false);
        Assert.Contains(placed, Copies("spark").DespawnedClones);
    }
}
