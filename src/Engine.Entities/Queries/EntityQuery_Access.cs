using System.Numerics;
using Engine.Entities.Collections;

namespace Engine.Entities;

// Copying query results out and in, and walking the matching chunks.
public sealed unsafe partial class EntityQuery
{
    // The chunk list jobs iterate: chunk ids (see ChunkPool.ById) and first entity-in-query indices, interleaved.
    private int* _jobList;
    private int _jobListCapacity;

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
    /// Snapshots the matching chunks' ids and each chunk's first entity-in-query index into this query's native
    /// list (<see cref="JobChunk"/>). Valid until the next structural change.
    /// </summary>
    /// <remarks>PERF: the list is native and sized by this query's own chunks. Managed arrays sized by the world's
    /// chunk count (so that queries whose chunks come and go would not keep doubling) made every one of a battle's
    /// hundreds of queries grow together each time the world passed a power of two: about 100 KB apiece in the
    /// thick of a fight, and megabytes of arrays that each held a few chunks.</remarks>
    internal int GatherChunks()
    {
        int count = 0;
        foreach (var archetype in MatchingArchetypes) count += archetype.Chunks.Count;
        if (count > _jobListCapacity) GrowJobList(count);
        int at = 0, entities = 0;
        foreach (var archetype in MatchingArchetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                _jobList[2 * at] = chunk.Id;
                _jobList[2 * at + 1] = entities;
                entities += chunk.Count;
                at++;
            }
        }
        return count;
    }

    private void GrowJobList(int chunks)
    {
        var capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(chunks, 16));
        var grown = (int*)NativeAlloc.Alloc(2L * capacity * sizeof(int), clear: false, Manager.Chunks.Owner);
        NativeAlloc.Free(_jobList);
        _jobList = grown;
        _jobListCapacity = capacity;
    }

    /// <summary>Frees the job chunk list (the world is going).</summary>
    private void FreeJobList()
    {
        NativeAlloc.Free(_jobList);
        _jobList = null;
        _jobListCapacity = 0;
        _jobChunksKept = false;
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
