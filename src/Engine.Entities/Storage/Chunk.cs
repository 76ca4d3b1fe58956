namespace Engine.Entities;

/// <summary>
/// One fixed-size block of entities of one archetype. Layout: the entity array first, then one array per
/// stored component (struct of arrays), each starting on a 64-byte boundary. Entities are packed at
/// 0..Count-1; removing one moves the last entity into the hole. Chunk objects and their memory are pooled
/// per world and rebound to whichever archetype needs a chunk next.
/// </summary>
internal sealed unsafe class Chunk
{
    public const int SizeInBytes = 16 * 1024;
    public const int ColumnAlignment = 64;

    public Archetype Archetype;
    public readonly byte* Buffer;
    public int Count;
    public int IndexInArchetype;
    public bool InNonFullList;

    public Chunk(Archetype archetype, byte* buffer)
    {
        Archetype = archetype;
        Buffer = buffer;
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
