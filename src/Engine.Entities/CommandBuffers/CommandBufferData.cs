using Engine.Entities.Jobs;

namespace Engine.Entities;

/// <summary>
/// The storage behind an <see cref="EntityCommandBuffer"/>: stream 0 for main-thread recording, stream 1 + w
/// for parallel writers on worker w. Pooled process-wide; the generation number makes handles to a returned
/// buffer fail instead of writing into someone else's.
/// </summary>
internal sealed unsafe class CommandBufferData
{
    private static readonly Stack<CommandBufferData> Pool = new();
    private static readonly Lock PoolGate = new();

    public readonly CommandStream?[] Streams = new CommandStream?[1 + JobsUtility.MaxWorkerCount];
    public readonly List<object?> Managed = [];
    public int Generation;
    public bool PlayedBack;
    public PlaybackScratch Scratch = new();

    public static CommandBufferData Rent()
    {
        lock (PoolGate)
        {
            if (Pool.TryPop(out var data)) return data;
        }
        return new CommandBufferData();
    }

    public void Return()
    {
        ReleaseOwnedMemory();
        foreach (var stream in Streams) stream?.Reset();
        Managed.Clear();
        PlayedBack = false;
        Generation++;
        lock (PoolGate) Pool.Push(this);
    }

    public CommandStream Stream(int index) => Streams[index] ??= new CommandStream(index);

    /// <summary>Frees the element storage of buffers recorded by add-buffer commands.</summary>
    private void ReleaseOwnedMemory()
    {
        foreach (var stream in Streams)
        {
            if (stream is null || stream.Count == 0) continue;
            foreach (var command in stream)
                if (command->Kind == CommandKind.AddBuffer) BufferHeader.Release((BufferHeader*)(command + 1), 0);
        }
    }
}
