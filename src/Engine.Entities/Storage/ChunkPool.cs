using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Entities;

/// <summary>
/// Per-world source of chunks. Emptied chunks come back here, object and memory together, and are rebound to
/// the next archetype that needs one.
/// </summary>
/// <remarks>PERF: entities that move in and out of an archetype every step (tags through command buffers) empty
/// and refill chunks constantly; pooling the objects keeps that free of managed allocation and of malloc.</remarks>
internal sealed unsafe class ChunkPool : IDisposable
{
    private readonly Stack<Chunk> _free = new();
    private int _live;

    public Chunk Rent(Archetype archetype)
    {
        _live++;
        if (_free.TryPop(out var chunk))
        {
            chunk.Archetype = archetype;
            chunk.Count = 0;
            return chunk;
        }
        return new Chunk(archetype, (byte*)NativeMemory.AlignedAlloc(Chunk.SizeInBytes, Chunk.ColumnAlignment));
    }

    public void Return(Chunk chunk)
    {
        _live--;
        _free.Push(chunk);
    }

    public int LiveChunks => _live;

    /// <summary>Frees all chunk memory. Chunks in use must have been returned first (the entity manager does so).</summary>
    public void Dispose()
    {
        Debug.Assert(_live == 0, "chunks still in use at pool dispose");
        while (_free.TryPop(out var chunk)) NativeMemory.AlignedFree(chunk.Buffer);
    }
}
