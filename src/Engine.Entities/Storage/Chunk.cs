namespace Engine.Entities;

/// <summary>
/// One block of entities of one archetype, of the archetype's <see cref="Archetype.ChunkBytes"/>. Layout: the entity array first, then one array per
/// stored component (struct of arrays), each starting on a 64-byte boundary. Entities are packed at
/// 0..Count-1; removing one moves the last entity into the hole. Chunk objects and their memory are pooled
/// per world and rebound to whichever archetype needs a chunk next.
/// </summary>
internal sealed unsafe class Chunk
{
    /// <summary>The size of most chunks: archetypes whose entities are small enough for <see cref="PreferredCapacity"/> of them.</summary>
    public const int SizeInBytes = 16 * 1024;
    /// <summary>Larger chunks grow by this much, up to <see cref="MaxSizeInBytes"/>, until they hold <see cref="PreferredCapacity"/> entities.</summary>
    public const int SizeStep = 8 * 1024;
    public const int MaxSizeInBytes = 64 * 1024;
    public const int PreferredCapacity = 8;
    public const int ColumnAlignment = 64;

    public Archetype Archetype;
    public readonly byte* Buffer;
    /// <summary>Size of <see cref="Buffer"/>; a chunk is rebound only to archetypes of this chunk size.</summary>
    public readonly int Bytes;
    /// <summary>This chunk's place in its pool's registry (<see cref="ChunkPool.ById"/>), fixed for the chunk's life.</summary>
    public readonly int Id;
    public int Count;
    public int IndexInArchetype;
    public bool InNonFullList;

    public Chunk(Archetype archetype, byte* buffer, int bytes, int id)
    {
        Archetype = archetype;
        Buffer = buffer;
        Bytes = bytes;
        Id = id;
#if ENGINE_CHECKS
        VersionWord = SafetySlots.Take();
#endif
    }

#if ENGINE_CHECKS
    /// <summary>Bumped by every change of which entity sits where in this chunk; views stamp it (see <see cref="ChunkStamp"/>).</summary>
    public readonly int* VersionWord;
#endif

    /// <summary>Invalidates every view of the chunk taken so far: call on each change of which entity sits where.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Touch()
    {
#if ENGINE_CHECKS
        (*VersionWord)++;
#endif
    }

    /// <summary>The chunk's memory is gone: every view of it stays stale for good.</summary>
    public void Retire()
    {
#if ENGINE_CHECKS
        SafetySlots.Release(VersionWord);
#endif
    }

    public Entity* Entities => (Entity*)Buffer;

    public int Capacity => Archetype.ChunkCapacity;

    public byte* Column(int column) => Buffer + Archetype.ColumnOffset[column];

    /// <summary>Address of the value of <paramref name="typeIndex"/> of the entity at <paramref name="indexInChunk"/>, or null when the archetype does not store it.</summary>
    public byte* ValueOf(int typeIndex, int indexInChunk)
    {
        var archetype = Archetype;
        int column = archetype.ColumnOfType(typeIndex);
        return column >= 0 ? Buffer + archetype.ColumnOffset[column] + (long)archetype.ColumnSize[column] * indexInChunk : null;
    }

    /// <summary>Start of the array of <paramref name="typeIndex"/>, or null when the archetype does not store it.</summary>
    public byte* ColumnOf(int typeIndex)
    {
        int column = Archetype.ColumnOfType(typeIndex);
        return column >= 0 ? Buffer + Archetype.ColumnOffset[column] : null;
    }
}
