using Engine.Entities.Collections;

namespace Engine.Entities.Tests;

/// <summary>Long runs of set-component commands, mixed with structural changes, deferred and dying entities.</summary>
public class CommandBufferSetRunTests
{
    private const int Count = 3000;

    /// <summary>
    /// Every entity set once, every third set again later in the run, one set across a structural change, one on
    /// an entity created by the same buffer and one whose value names it, one on an entity that dies first:
    /// the values at the end (the entities' that live, then the made one's), the entity count and the made entity.
    /// </summary>
    private static (int[] values, int count, Entity linked) Play()
    {
        using var world = new World("set runs");
        var em = world.EntityManager;
        var shape = em.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Link>());
        var entities = new Entity[Count];
        for (int i = 0; i < Count; i++) entities[i] = em.CreateEntity(shape);
        var doomed = entities[7];

        using var buffer = new EntityCommandBuffer(Allocator.TempJob);
        var made = buffer.CreateEntity(shape);
        for (int i = 0; i < Count; i++) buffer.SetComponent(entities[i], new Health { Value = i });
        buffer.SetComponent(entities[5], new Link { First = made });
        buffer.SetComponent(made, new Health { Value = -1 });
        for (int i = 0; i < Count; i += 3) buffer.SetComponent(entities[i], new Health { Value = 100_000 + i });
        buffer.AddComponent<TagA>(entities[9]); // moves the entity between two sets of it
        buffer.SetComponent(entities[9], new Health { Value = 9_999 });
        for (int i = 1; i < Count; i += 3) buffer.SetComponent(entities[i], new Health { Value = 200_000 + i });
        em.DestroyEntity(doomed);

        buffer.Playback(em);

        var linked = em.GetComponent<Link>(entities[5]).First;
        var values = entities.Where(em.Exists).Append(linked).Select(e => em.GetComponent<Health>(e).Value).ToArray();
        return (values, em.EntityCount, linked);
    }

    [Fact]
    public void A_long_run_of_sets_lands_in_recording_order_for_each_entity()
    {
        var one = Play();
        Assert.Equal(Count, one.count);
        var expected = new List<int>();
        for (int i = 0; i < Count; i++)
        {
            if (i == 7) continue; // died before playback: its sets were skipped
            expected.Add(i == 9 ? 9_999 : (i % 3) switch { 0 => 100_000 + i, 1 => 200_000 + i, _ => i });
        }
        expected.Add(-1); // the entity the buffer made, set through its deferred handle
        Assert.Equal(expected, one.values);
        Assert.NotEqual(Entity.Null, one.linked); // a deferred entity inside a set value became the real one
    }

    [Fact]
    public void A_set_of_a_component_the_entity_lacks_fails_the_playback_naming_it()
    {
        using var world = new World("set fails");
        var em = world.EntityManager;
        var entities = new Entity[Count];
        for (int i = 0; i < Count; i++) entities[i] = em.CreateEntity(ComponentType.ReadWrite<Health>());
        var bare = em.CreateEntity(ComponentType.ReadWrite<Velocity>());
        using var buffer = new EntityCommandBuffer(Allocator.TempJob);
        for (int i = 0; i < Count; i++)
        {
            buffer.SetComponent(entities[i], new Health { Value = i + 1 });
            if (i == Count / 2) buffer.SetComponent(bare, new Health { Value = 5 });
        }

        var error = Assert.Throws<ArgumentException>(() => buffer.Playback(em));
        Assert.Contains(bare.ToString(), error.Message);
        Assert.False(em.HasComponent<Health>(bare));
    }
}
