using System.Numerics;
using Engine.Entities.Collections;

namespace Engine.Entities;

// Copying query results out and in, and walking the matching chunks.
public sealed unsafe partial class EntityQuery
{
    private Chunk[] _chunkScratch = new Chunk[16];
    private int[] _firstIndexScratch = new int[16];

    /// <summary>The matching entities in iteration order. Dispose the array (Temp: within the update).</summary>
    public NativeArray<Entity> ToEntityArray(Allocator allocator)
    {
        var result = new NativeArray<Entity>(CalculateEntityCount(), allocator, clear: false);
        Entity* to = result.GetUnsafePtr();
        foreach (var archetype in MatchingArchetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                new ReadOnlySpan<Entity>(chunk.Entities, chunk.Count).CopyTo(new Span<Entity>(to, chunk.Count));
                to += chunk.Count;
            }
        }
        return result;
    }

    /// <summary>The values of <typeparamref name="T"/> of the matching entities, in iteration order.</summary>
    public NativeArray<T> ToComponentDataArray<T>(Allocator allocator) where T : unmanaged
    {
        int typeIndex = TypeIndex<T>.AsValue();
        var result = new NativeArray<T>(CalculateEntityCount(), allocator, clear: false);
        T* to = result.GetUnsafePtr();
        foreach (var archetype in MatchingArchetypes)
        {
            int column = archetype.ColumnOfType(typeIndex);
            if (column < 0) throw new InvalidOperationException($"{TypeManager.GetInfo(typeIndex)} is not stored by every matching archetype of {this}");
            foreach (var chunk in archetype.Chunks)
            {
                new ReadOnlySpan<T>(chunk.Column(column), chunk.Count).CopyTo(new Span<T>(to, chunk.Count));
                to += chunk.Count;
            }
        }
        return result;
    }

    /// <summary>Writes <paramref name="values"/> (one per matching entity, in iteration order) into <typeparamref name="T"/>.</summary>
    public void CopyFromComponentDataArray<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        if (values.Length != CalculateEntityCount()) throw new ArgumentException($"expected {CalculateEntityCount()} values, got {values.Length}", nameof(values));
        int typeIndex = TypeIndex<T>.AsValue(), at = 0;
        foreach (var archetype in MatchingArchetypes)
        {
            int column = archetype.ColumnOfType(typeIndex);
            foreach (var chunk in archetype.Chunks)
            {
                values.Slice(at, chunk.Count).CopyTo(new Span<T>(chunk.Column(column), chunk.Count));
                at += chunk.Count;
            }
        }
    }

    /// <summary>Enumerates the matching non-empty chunks in iteration order (main thread, no structural change meanwhile).</summary>
    public ChunkEnumerable Chunks => new(this);

    /// <summary>
    /// Snapshots the matching chunks and each chunk's first entity-in-query index into reusable arrays (no
    /// allocation once warm). Valid until the next structural change.
    /// </summary>
    /// <remarks>PERF: the arrays are sized by the world's chunks in use, not by this query's: a query never holds
    /// more, and chunks move between archetypes through the pool, so in a warm battle the pickup and projectile
    /// queries kept doubling while the world's count barely moved (about 5 B a step at 20,000 units). Twice the
    /// world's count leaves room for it to double before any query grows again.</remarks>
    internal int GatherChunks(out Chunk[] chunks, out int[] firstEntityIndex)
    {
        var worldChunks = Manager.Chunks.LiveChunks;
        if (worldChunks > _chunkScratch.Length) GrowScratch(worldChunks);
        int count = 0, entities = 0;
        foreach (var archetype in MatchingArchetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                if (count == _chunkScratch.Length) GrowScratch(count + 1);
                _chunkScratch[count] = chunk;
                _firstIndexScratch[count] = entities;
                entities += chunk.Count;
                count++;
            }
        }
        chunks = _chunkScratch;
        firstEntityIndex = _firstIndexScratch;
        return count;
    }

    private void GrowScratch(int chunks)
    {
        var capacity = (int)BitOperations.RoundUpToPowerOf2((uint)chunks * 2);
        Array.Resize(ref _chunkScratch, capacity);
        Array.Resize(ref _firstIndexScratch, capacity);
    }

    /// <summary>Allocation-free enumeration of a query's chunks.</summary>
    public readonly struct ChunkEnumerable(EntityQuery query)
    {
        public ChunkEnumerator GetEnumerator() => new(query);
    }

    public struct ChunkEnumerator
    {
        private readonly List<Archetype> _archetypes;
        private int _archetype;
        private int _chunk;
        private int _chunkIndex;
        private int _firstEntity;
        private ArchetypeChunk _current;

        internal ChunkEnumerator(EntityQuery query)
        {
            _archetypes = query.MatchingArchetypes;
            _archetype = 0;
            _chunk = -1;
            _chunkIndex = -1;
            _firstEntity = 0;
            _current = default;
        }

        public readonly ArchetypeChunk Current => _current;

        public bool MoveNext()
        {
            if (_chunkIndex >= 0) _firstEntity += _current.Count;
            while (_archetype < _archetypes.Count)
            {
                var chunks = _archetypes[_archetype].Chunks;
                if (++_chunk < chunks.Count)
                {
                    _chunkIndex++;
                    _current = new ArchetypeChunk(chunks[_chunk], _chunkIndex, _firstEntity);
                    return true;
                }
                _archetype++;
                _chunk = -1;
            }
            return false;
        }
    }
}
