using System.Runtime.InteropServices;

namespace Engine.Entities.Tests;

/// <summary>Chunks grow for large entities, honour capacity limits, and are only reused at their own size.</summary>
public class ChunkSizeTests
{
    [StructLayout(LayoutKind.Sequential, Size = 2500)]
    private struct Bulky : IComponentData
    {
        public int First;
    }

    [StructLayout(LayoutKind.Sequential, Size = 9000)]
    private struct Huge : IComponentData
    {
        public int First;
    }

    [MaximumChunkCapacity(3)]
    [StructLayout(LayoutKind.Sequential, Size = 4)]
    private struct FewPerChunk : IComponentData;

    [Fact]
    public void Chunks_hold_at_least_eight_large_entities_and_no_more_than_a_components_limit()
    {
        using var world = new World("chunk sizes");
        var em = world.EntityManager;

        // 2.5 KB entities: six fit 16 KB, so the chunk grows until it holds eight.
        var bulky = em.CreateArchetype(ComponentType.ReadWrite<Bulky>(), ComponentType.ReadWrite<Position>());
        Assert.InRange(bulky.ChunkCapacity, 8, 12);
        Assert.True(bulky.Archetype.ChunkBytes > Chunk.SizeInBytes);

        // Small entities keep the usual chunk.
        var small = em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Health>());
        Assert.Equal(Chunk.SizeInBytes, small.Archetype.ChunkBytes);
        Assert.True(small.ChunkCapacity > 100);

        // A component's limit wins over what fits, and a limit of its own keeps the chunk small.
        var limited = em.CreateArchetype(ComponentType.ReadWrite<FewPerChunk>(), ComponentType.ReadWrite<Position>());
        Assert.Equal(3, limited.ChunkCapacity);
        Assert.Equal(Chunk.SizeInBytes, limited.Archetype.ChunkBytes);
        var limitedBulky = em.CreateArchetype(ComponentType.ReadWrite<FewPerChunk>(), ComponentType.ReadWrite<Bulky>());
        Assert.Equal(3, limitedBulky.ChunkCapacity);

        // Entities past the largest chunk's room for eight get what the largest chunk holds.
        var huge = em.CreateArchetype(ComponentType.ReadWrite<Huge>());
        Assert.Equal(Chunk.MaxSizeInBytes, huge.Archetype.ChunkBytes);
        Assert.Equal(7, huge.ChunkCapacity);
    }

    [Fact]
    public void An_emptied_chunk_is_reused_only_by_archetypes_of_its_own_size()
    {
        using var world = new World("chunk reuse");
        var em = world.EntityManager;
        var bulky = em.CreateArchetype(ComponentType.ReadWrite<Bulky>(), ComponentType.ReadWrite<Position>());
        var small = em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Health>());

        // Empty a few chunks of each size into the pool, then fill both shapes again in the other order: a small
        // chunk handed to the large shape would be written past its end.
        for (int round = 0; round < 3; round++)
        {
            var big = new Entity[bulky.ChunkCapacity * 3];
            var little = new Entity[small.ChunkCapacity * 3];
            if (round % 2 == 0)
            {
                em.CreateEntity(small, little);
                em.CreateEntity(bulky, big);
            }
            else
            {
                em.CreateEntity(bulky, big);
                em.CreateEntity(small, little);
            }
            for (int i = 0; i < big.Length; i++)
            {
                em.SetComponent(big[i], new Bulky { First = i });
                em.SetComponent(big[i], new Position(i, 2 * i));
            }
            for (int i = 0; i < little.Length; i++)
            {
                em.SetComponent(little[i], new Position(-i, i));
                em.SetComponent(little[i], new Health { Value = i });
            }
            for (int i = 0; i < big.Length; i++)
            {
                Assert.Equal(i, em.GetComponent<Bulky>(big[i]).First);
                Assert.Equal(new Position(i, 2 * i), em.GetComponent<Position>(big[i]));
            }
            for (int i = 0; i < little.Length; i++)
                Assert.Equal(new Position(-i, i), em.GetComponent<Position>(little[i]));
            foreach (var e in big) em.DestroyEntity(e);
            foreach (var e in little) em.DestroyEntity(e);
        }
    }
}
