/*
 * Checks that entities keep their component values, buffers and identity while structural changes
 * move them between archetypes, and that the type registry tells component types apart and knows
 * where they hold entities. Each test that needs entities makes its own World and drives it
 * through that world's EntityManager, so the tests share no entities. They change the world
 * directly and read it back through Entity handles, which must still lead to the right data after
 * a move.
 */
using System.Runtime.CompilerServices;

namespace Engine.Entities.Tests;

public class ArchetypeTests
{
    /// <summary>
    /// Each string is a script of comma-separated steps, run left to right on entities 0, 3, 6 and
    /// so on. The assertions search the same string to decide what to expect:
    /// "+Item,+Velocity,-Velocity" contains both velocity steps, so only the buffer is checked on
    /// top of the common values. A step the switch doesn't know is passed over silently, so a new
    /// one needs a case there.
    /// </summary>
    [Theory]
    [InlineData("+Velocity")]
    [InlineData("+TagA")]
    [InlineData("+TagA,-TagA")]
    [InlineData("+Item,+Velocity,-Velocity")]
    [InlineData("+Velocity,-Health")]
    [InlineData("disable,+TagB,enable")]
    public void Moving_every_third_entity_keeps_every_entitys_values(string operations)
    {
        using var world = new World("moves");
        var em = world.EntityManager;
        var entities = new Entity[2500]; // several chunks, so swap-back crosses chunk ends
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i] = em.CreateEntity(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Health>());
            // Values derived from the index expose a row mixed up in a move: entity 6 must still
            // read Position(6, -6) and Health 18.
            em.SetComponent(entities[i], new Position(i, -i));
            em.SetComponent(entities[i], new Health { Value = i * 3 });
        }
        for (int i = 0; i < entities.Length; i += 3)
        {
            foreach (var op in operations.Split(','))
            {
                switch (op)
                {
                    case "+Velocity": em.AddComponent(entities[i], new Velocity { X = i }); break;
                    case "-Velocity": em.RemoveComponent<Velocity>(entities[i]); break;
                    case "+TagA": em.AddComponent<TagA>(entities[i]); break;
                    case "-TagA": em.RemoveComponent<TagA>(entities[i]); break;
                    case "+TagB": em.AddComponent<TagB>(entities[i]); break;
                    case "-Health": em.RemoveComponent<Health>(entities[i]); break;
                    case "+Item": em.AddBuffer<Item>(entities[i]).AddRange([new Item { Value = i }, new Item { Value = i + 1 }, new Item { Value = i + 2 }]); break;
                    case "disable": em.SetEnabled(entities[i], false); break;
                    case "enable": em.SetEnabled(entities[i], true); break;
                }
            }
        }
        for (int i = 0; i < entities.Length; i++)
        {
            Assert.Equal(new Position(i, -i), em.GetComponent<Position>(entities[i]));
            bool moved = i % 3 == 0;
            if (!moved || !operations.Contains("-Health")) Assert.Equal(i * 3, em.GetComponent<Health>(entities[i]).Value);
            if (moved && operations.Contains("+Velocity") && !operations.Contains("-Velocity")) Assert.Equal(i, em.GetComponent<Velocity>(entities[i]).X);
            if (moved && operations.Contains("+Item"))
                Assert.Equal([i, i + 1, i + 2], em.GetBuffer<Item>(entities[i]).AsSpan().ToArray().Select(x => x.Value));
            Assert.True(em.IsEnabled(entities[i]));
        }
    }

    [Fact]
    public void Buffers_overflow_their_inline_capacity_and_instantiate_copies_them_deeply()
    {
        using var world = new World("buffers");
        var em = world.EntityManager;
        var prefab = em.CreateEntity(ComponentType.ReadWrite<Prefab>());
        var items = em.AddBuffer<Item>(prefab);
        for (int i = 0; i < 10; i++) items.Add(new Item { Value = i });
        Assert.True(items.Capacity >= 10);

        var copy = em.Instantiate(prefab);
        // Written after Instantiate, so a copy that shared storage with the prefab would turn the
        // prefab's element 0 into 99 as well.
        em.GetBuffer<Item>(copy)[0] = new Item { Value = 99 };
        em.AddComponent<TagA>(copy); // move the copy to another archetype: the overflow storage goes with it

        Assert.False(em.HasComponent<Prefab>(copy));
        Assert.Equal(0, em.GetBuffer<Item>(prefab)[0].Value);
        Assert.Equal([99, 1, 2, 3, 4, 5, 6, 7, 8, 9], em.GetBuffer<Item>(copy).AsSpan().ToArray().Select(x => x.Value));
    }

    [Fact]
    public void Destroyed_entities_stop_existing_and_their_index_comes_back_with_a_new_version()
    {
        using var world = new World("versions");
        var em = world.EntityManager;
        var first = em.CreateEntity();
        em.DestroyEntity(first);
        // Nothing is created between the destroy and this call, so the freed index is expected to
        // be the next one handed out; only the version then tells the stale handle from the new
        // one.
        var second = em.CreateEntity();

        Assert.False(em.Exists(first));
        Assert.False(em.Exists(Entity.Null));
        Assert.Equal(first.Index, second.Index);
        Assert.NotEqual(first.Version, second.Version);
        Assert.True(em.Exists(second));
    }

    [Fact]
    public void Entity_fields_are_found_at_their_real_offsets()
    {
        var link = default(Link);
        ref byte start = ref Unsafe.As<Link, byte>(ref link);
        // Offsets are measured from references into a real Link, so the expectation follows the
        // struct's layout. Second lies inside Inner, so the registry has to look into nested
        // structs to report it.
        int first = (int)Unsafe.ByteOffset(ref start, ref Unsafe.As<Entity, byte>(ref link.First));
        int second = (int)Unsafe.ByteOffset(ref start, ref Unsafe.As<Entity, byte>(ref link.Inner.Second));

        Assert.Equal([first, second], TypeManager.GetInfo(TypeIndex<Link>.Value).EntityOffsets);
        Assert.Equal([4], TypeManager.GetInfo(TypeIndex<Item>.Value).EntityOffsets);
    }

    /// <summary>
    /// Shares its simple name with the struct in OwnerB; identity by that name alone would make the
    /// entity seem to have both.
    /// </summary>
    private static class OwnerA { public struct Initialized : IComponentData; }

    private static class OwnerB { public struct Initialized : IComponentData; }

    [Fact]
    public void Nested_types_with_the_same_name_are_different_components()
    {
        using var world = new World("identity");
        var em = world.EntityManager;
        var entity = em.CreateEntity();
        em.AddComponent<OwnerA.Initialized>(entity);

        Assert.True(em.HasComponent<OwnerA.Initialized>(entity));
        Assert.False(em.HasComponent<OwnerB.Initialized>(entity));
        Assert.Equal(ComponentKind.Tag, TypeManager.GetInfo(TypeIndex<OwnerB.Initialized>.Value).Kind);
    }
}
