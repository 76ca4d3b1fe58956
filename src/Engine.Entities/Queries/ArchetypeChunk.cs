using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// A view of one chunk during iteration or inside a job: its entities and component arrays. Valid until the
/// next structural change of the chunk; checked builds throw when it is used after one. Spans returned here alias
/// chunk memory: writing a span writes the components.
/// </summary>
public readonly unsafe struct ArchetypeChunk
{
    private const string Name = "ArchetypeChunk";

    private readonly Chunk _chunk;
#if ENGINE_CHECKS
    private readonly ChunkStamp _stamp;
#endif

    internal ArchetypeChunk(Chunk chunk, int chunkIndexInQuery, int firstEntityIndexInQuery)
    {
        _chunk = chunk;
#if ENGINE_CHECKS
        _stamp = ChunkStamp.Of(chunk);
#endif
        ChunkIndexInQuery = chunkIndexInQuery;
        FirstEntityIndexInQuery = firstEntityIndexInQuery;
    }

    /// <summary>The chunk's stamp as this view took it, checked first (checked builds).</summary>
    private ChunkStamp Stamp
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
#if ENGINE_CHECKS
            _stamp.Check(Name);
            return _stamp;
#else
            return default;
#endif
        }
    }

    internal Chunk Chunk => _chunk;

    public int Count => _chunk.Count;

    public int Capacity => _chunk.Capacity;

    /// <summary>Position of this chunk among the query's chunks (a sort key for command buffers).</summary>
    public int ChunkIndexInQuery { get; }

    /// <summary>Entity-in-query index of the chunk's first entity; add the index in chunk for any other.</summary>
    public int FirstEntityIndexInQuery { get; }

    public ReadOnlySpan<Entity> GetEntities()
    {
        _ = Stamp;
        return new(_chunk.Entities, _chunk.Count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has<T>() => _chunk.Archetype.Has(TypeIndex<T>.Value);

    /// <summary>Writable array of <typeparamref name="T"/>; throws when the chunk does not store it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<T> GetSpan<T>() where T : unmanaged => new(RequireColumn(TypeIndex<T>.AsValue()), _chunk.Count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<T> GetReadOnlySpan<T>() where T : unmanaged => new(RequireColumn(TypeIndex<T>.AsValue()), _chunk.Count);

    /// <summary>The buffer of the entity at <paramref name="indexInChunk"/>.</summary>
    public DynamicBuffer<T> GetBuffer<T>(int indexInChunk) where T : unmanaged, IBufferElementData
    {
        var stamp = Stamp;
        if ((uint)indexInChunk >= (uint)_chunk.Count) throw new IndexOutOfRangeException($"index {indexInChunk} out of range for a chunk of {_chunk.Count}");
        var info = TypeManager.GetInfo(TypeIndex<T>.Value);
        return new DynamicBuffer<T>((BufferHeader*)(RequireColumn(info.Index) + (long)info.SizeInChunk * indexInChunk), stamp);
    }

    private byte* RequireColumn(int typeIndex)
    {
        _ = Stamp;
        byte* column = _chunk.ColumnOf(typeIndex);
        if (column == null) throw new InvalidOperationException($"chunk of [{_chunk.Archetype}] does not store {TypeManager.GetInfo(typeIndex)}");
        return column;
    }
}
