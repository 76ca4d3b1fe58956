/*
 * Takes buffer and chunk views, makes a structural change, then checks that using the old view
 * throws. Most tests share a setup of two entities in one chunk and a third in another, so a
 * change can hit the viewed entity, its neighbour or an unrelated chunk. The order matters
 * throughout: a view must be taken before the change, and contents are checked through a freshly
 * fetched buffer. Cases where nothing relevant changed are included too, so a check that refused
 * too much would also fail.
 */
using Engine.Entities.Jobs;

namespace Engine.Entities.Tests.Safety;

/// <summary>Buffer and chunk views taken before a structural change of their chunk fail loudly instead of writing where another entity now lives.</summary>
public class StaleViewTests
{
    /// <summary>
    /// The first four values change the chunk that the view points into; the last two leave it
    /// alone and must keep the view usable.
    /// </summary>
    public enum Change { DestroyIt, AddAComponentToIt, DestroyAChunkNeighbour, CreateInItsChunk, ChangeAnotherChunk, None }

    /// <summary>Two entities with item buffers in one chunk, and one of another shape in a chunk of its own.</summary>
    private static (World world, Entity first, Entity last, Entity elsewhere) Setup()
    {
        var world = new World("stale views");
        var em = world.EntityManager;
        // Same component set for both, which puts them in one archetype and chunk; the third lacks
        // Health and so lives elsewhere.
        var first = em.CreateEntity(ComponentType.ReadWrite<Item>(), ComponentType.ReadWrite<Health>());
        var last = em.CreateEntity(ComponentType.ReadWrite<Item>(), ComponentType.ReadWrite<Health>());
        var elsewhere = em.CreateEntity(ComponentType.ReadWrite<Item>());
        return (world, first, last, elsewhere);
    }

    private static void Apply(Change change, EntityManager em, Entity first, Entity last, Entity elsewhere)
    {
        // None has no case and falls through, leaving the world unchanged.
        switch (change)
        {
            case Change.DestroyIt: em.DestroyEntity(first); break;
            case Change.AddAComponentToIt: em.AddComponent<TagA>(first); break;
            // The chunk's last entity moves into the hole: the view's slot may now hold another entity.
            case Change.DestroyAChunkNeighbour: em.DestroyEntity(last); break;
            case Change.CreateInItsChunk: em.CreateEntity(ComponentType.ReadWrite<Item>(), ComponentType.ReadWrite<Health>()); break;
            case Change.ChangeAnotherChunk: em.AddComponent<TagB>(elsewhere); break;
        }
    }

    [CheckedTheory]
    [InlineData(Change.DestroyIt, true)]
    [InlineData(Change.AddAComponentToIt, true)]
    [InlineData(Change.DestroyAChunkNeighbour, true)]
    [InlineData(Change.CreateInItsChunk, true)]
    [InlineData(Change.ChangeAnotherChunk, false)]
    [InlineData(Change.None, false)]
    public void A_buffer_is_refused_after_a_structural_change_of_its_chunk_and_only_then(Change change, bool stale)
    {
        var (world, first, last, elsewhere) = Setup();
        using var _ = world;
        var em = world.EntityManager;
        // A marker in the neighbour's buffer: 7 must still be its sole element after the refused
        // writes. It is added before the views are taken.
        em.GetBuffer<Item>(last).Add(new Item { Value = 7 });
        var fromManager = em.GetBuffer<Item>(first);
        var lookup = new BufferLookup<Item>(em, isReadOnly: false);
        var fromLookup = lookup[first];

        Apply(change, em, first, last, elsewhere);

        // Views from the manager and from a lookup must behave alike, as both hold a position in
        // the chunk that the change may give to someone else.
        foreach (var view in new[] { fromManager, fromLookup })
        {
            if (!stale)
            {
                // The view must still accept a write, which shows that the check follows the chunk
                // and not changes anywhere in the world.
                view.Add(new Item { Value = 1 });
                continue;
            }
            Assert.Throws<InvalidOperationException>(() => view.Add(new Item { Value = 1 }));
            Assert.Throws<InvalidOperationException>(() => view.Length);
            Assert.Throws<InvalidOperationException>(() => view.AsSpan().Length);
        }
        // Nothing written through a stale view reached the buffer that sits where it looked.
        if (stale && em.Exists(last)) Assert.Equal([7], em.GetBuffer<Item>(last).AsSpan().ToArray().Select(i => i.Value));
    }

    [CheckedFact]
    public void A_buffer_taken_before_its_entity_was_destroyed_throws_instead_of_growing_the_entity_moved_into_its_place()
    {
        var (world, first, last, _) = Setup();
        using var __ = world;
        var em = world.EntityManager;
        var stale = em.GetBuffer<Item>(first);
        em.DestroyEntity(first);

        // Past the inline capacity: the write would have moved the other entity's elements to new storage.
        Assert.Throws<InvalidOperationException>(() =>
        {
            for (int i = 0; i < 10; i++) stale.Add(new Item { Value = i });
        });
        // The surviving entity's buffer was never filled, so any length above 0 would be an
        // element written through the old view.
        Assert.Equal(0, em.GetBuffer<Item>(last).Length);
    }

    [CheckedFact]
    public void A_chunk_view_and_the_buffers_it_gave_are_refused_after_the_chunk_changed()
    {
        var (world, first, _, _) = Setup();
        using var __ = world;
        var em = world.EntityManager;
        var query = em.CreateEntityQuery(ComponentType.ReadWrite<Health>());
        ArchetypeChunk chunk = default;
        // Ends with the last chunk visited. Health is held by the two entities sharing a chunk, so
        // there is one; the length of 2 below confirms it.
        foreach (var c in query.Chunks) chunk = c;
        // Taken from the chunk view before the change, to show that a buffer goes stale along with
        // the view that gave it.
        var buffer = chunk.GetBuffer<Item>(0);
        Assert.Equal(2, chunk.GetSpan<Health>().Length);

        em.DestroyEntity(first);

        // Reading Length gives the lambda a value it can return, as a span cannot be boxed to an
        // object.
        Assert.Throws<InvalidOperationException>(() => chunk.GetSpan<Health>().Length);
        Assert.Throws<InvalidOperationException>(() => chunk.GetEntities().Length);
        Assert.Throws<InvalidOperationException>(() => chunk.GetBuffer<Item>(0));
        Assert.Throws<InvalidOperationException>(() => buffer.Add(default));
    }

    [CheckedFact]
    public void A_buffer_kept_past_its_world_is_refused_instead_of_reading_freed_memory()
    {
        // No using here, because the test disposes the world itself while the buffer view is still
        // held.
        var (world, first, _, _) = Setup();
        var buffer = world.EntityManager.GetBuffer<Item>(first);
        world.Dispose();

        Assert.Throws<InvalidOperationException>(() => buffer.Length);
    }

    private struct KeepBuffer : IJobEntity<DynamicBuffer<Item>>
    {
        public EntityManager Manager;

        public void Execute(in EntityContext context, DynamicBuffer<Item> items)
        {
            // A structural change from inside a job body breaks its contract; the buffer it was given must say so.
            Manager.AddComponent<TagA>(context.Entity);
            items.Add(new Item { Value = 1 });
        }
    }

    [CheckedFact]
    public void A_job_given_a_buffer_is_refused_after_a_structural_change_of_the_entity()
    {
        var (world, _, _, _) = Setup();
        using var __ = world;
        var em = world.EntityManager;
        // Requiring Health as well keeps the third entity out, so the job runs on the shared
        // chunk.
        var query = em.CreateEntityQuery(ComponentType.ReadWrite<Item>(), ComponentType.ReadWrite<Health>());

        // The exception from Add inside the body passes out through Run to the caller.
        Assert.Throws<InvalidOperationException>(() => new KeepBuffer { Manager = em }.Run(query));
    }
}
