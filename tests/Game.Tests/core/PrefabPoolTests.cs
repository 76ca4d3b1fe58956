/*
 * Feeds the prefab pool system a buffer of named prefabs and checks lookups before and after the
 * update that builds its map. An unknown name answers Entity.Null in both phases, but only the
 * built pool warns about it.
 */
using Engine.Core.Logging;
using Engine.Core.Text;
using Engine.Entities;
using Game.core;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class PrefabPoolTests
{
    [Fact]
    public void Lookups_are_silent_before_the_map_is_built_then_warn_for_unknown_names_and_keep_the_first_of_two_equal_names()
    {
        using var log = MemoryLogSink.Attach();
        using var world = DefaultWorldInitialization.CreateWorld("pool test", [typeof(prefab_pool_system)]);
        var em = world.EntityManager;
        var pool = world.GetExistingSystem<prefab_pool_system>()!;
        var first = em.CreateEntity();
        var second = em.CreateEntity();
        var reflect = em.CreateEntity();

        // No update has run yet, so a miss says nothing about the name and must not be logged.
        Assert.Equal(Entity.Null, pool.get_prefab("archer"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("prefab not found"));

        var holder = em.CreateEntity();
        var buffer = em.AddBuffer<prefab_pool_data>(holder);
        buffer.Add(new prefab_pool_data { name = "archer", prefab = first });
        // Same name, different entity: the lookup below must still return first.
        buffer.Add(new prefab_pool_data { name = "archer", prefab = second });
        buffer.Add(new prefab_pool_data { name = "reflect_damage_prefab", prefab = reflect });
        world.Update(1 / 60f);

        Assert.True(pool.is_done());
        Assert.Equal(first, pool.get_prefab("archer"));
        // The pool also publishes this prefab in a static field, found by its name in the buffer.
        Assert.Equal(reflect, prefab_pool_system.reflect_damage_prefab_e);
        Assert.Equal(Entity.Null, pool.get_prefab(new FixedString128("knight")));
        Assert.True(log.Contains(LogLevel.Warning, "knight prefab not found"));
    }
}
