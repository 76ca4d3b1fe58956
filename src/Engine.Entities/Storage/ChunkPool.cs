using System.Diagnostics;
using Engine.Entities.Collections;

namespace Engine.Entities;

/// <summary>
/// Per-world source of chunks. Emptied chunks come back here, object and memory together, and are rebound to
/// the next archetype that needs one of the same size.
/// </summary>
/// <remarks>PERF: entities that move in and out of an archetype every step (tags through command buffers) empty
/// and refill chunks constantly; pooling the objects keeps that free of managed allocation and of malloc.</remarks>
internal sealed unsafe class ChunkPool : IDisposable
{
    // One stack per chunk size, from Chunk.SizeInBytes up in steps of Chunk.SizeStep.
    private readonly Stack<Chunk>[] _free = MakeStacks();
    private readonly nint _owner;
    private int _live;
    private Chunk[] _byId = new Chunk[64];
    private int _made;

    /// <param name="owner">The world's allocation owner, charged with the chunks' memory (see <see cref="NativeAlloc"/>).</param>
    public ChunkPool(nint owner) => _owner = owner;

    public Chunk Rent(Archetype archetype)
    {
        _live++;
        if (FreeOfSize(archetype.ChunkBytes).TryPop(out var chunk))
        {
            chunk.Archetype = archetype;
            chunk.Count = 0;
            chunk.Touch();
            return chunk;
        }
        var made = new Chunk(archetype, (byte*)NativeAlloc.AllocAligned((nuint)archetype.ChunkBytes, Chunk.ColumnAlignment, _owner), archetype.ChunkBytes, _made);
        if (_made == _byId.Length) Array.Resize(ref _byId, _made * 2);
        _byId[_made++] = made;
        return made;
    }

    /// <summary>
    /// Every chunk this pool made, by <see cref="Chunk.Id"/>. Job chunk lists hold ids in native memory and look
    /// the chunks up here; the array is replaced only when a chunk is made (a structural change, never during a job).
    /// </summary>
    public Chunk[] ById => _byId;

    public void Return(Chunk chunk)
    {
        chunk.Touch();
        _live--;
        FreeOfSize(chunk.Bytes).Push(chunk);
    }

    public int LiveChunks => _live;

    /// <summary>The world's allocation owner, for other native memory of the world's own (query chunk lists).</summary>
    public nint Owner => _owner;

    /// <summary>Frees all chunk memory. Chunks in use must have been returned first (the entity manager does so).</summary>
    public void Dispose()
    {
        Debug.Assert(_live == 0, "chunks still in use at pool dispose");
        foreach (var free in _free)
            while (free.TryPop(out var chunk))
            {
                chunk.Retire();
                NativeAlloc.FreeAligned(chunk.Buffer, Chunk.ColumnAlignment);
            }
    }

    private Stack<Chunk> FreeOfSize(int bytes) => _free[(bytes - Chunk.SizeInBytes) / Chunk.SizeStep];

    private static Stack<Chunk>[] MakeStacks()
    {
        var stacks = new Stack<Chunk>[(Chunk.MaxSizeInBytes - Chunk.SizeInBytes) / Chunk.SizeStep + 1];
        for (int i = 0; i < stacks.Length; i++) stacks[i] = new Stack<Chunk>();
        return stacks;
    }
}
