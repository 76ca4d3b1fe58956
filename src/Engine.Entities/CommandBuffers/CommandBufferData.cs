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
    // PERF: streams are pooled apart from the buffers: a buffer took a new stream the first time any worker wrote
    // into it, and which buffer a system gets, and which workers write, changes from step to step.
    private static readonly Stack<CommandStream> StreamPool = new();
    private static readonly Lock PoolGate = new();

    public readonly CommandStream?[] Streams = new CommandStream?[1 + JobsUtility.MaxWorkerCount];
    public readonly List<object?> Managed = [];
    public int Generation;
    public bool PlayedBack;

    // PERF: both pools grow by as many as they have made so far when they run dry. Growing by one met a new high
    // every few dozen steps in a long battle (how many buffers are pending, and how many workers write into each,
    // follows the fight and the scheduling); doubling leaves headroom that those swings stay inside.
    private static int _buffersMade, _streamsMade;

    public static CommandBufferData Rent()
    {
        lock (PoolGate)
        {
            if (Pool.Count == 0) _buffersMade += Refill(Pool, _buffersMade, static () => new CommandBufferData());
            return Pool.Pop();
        }
    }

    /// <summary>Adds max(4, <paramref name="made"/>) new items to an empty pool; returns how many.</summary>
    private static int Refill<T>(Stack<T> pool, int made, Func<T> create)
    {
        int count = Math.Max(4, made);
        for (int i = 0; i < count; i++) pool.Push(create());
        return count;
    }

    public void Return()
    {
        ReleaseOwnedMemory();
        Managed.Clear();
        PlayedBack = false;
        Generation++;
        lock (PoolGate)
        {
            for (int i = 0; i < Streams.Length; i++)
            {
                if (Streams[i] is not { } stream) continue;
                stream.Reset();
                StreamPool.Push(stream);
                Streams[i] = null;
            }
            Pool.Push(this);
        }
    }

    public CommandStream Stream(int index) => Streams[index] ?? TakeStream(index);

    private CommandStream TakeStream(int index)
    {
        CommandStream stream;
        lock (PoolGate)
        {
            if (StreamPool.Count == 0) _streamsMade += Refill(StreamPool, _streamsMade, static () => new CommandStream(0));
            stream = StreamPool.Pop();
        }
        stream.Index = index;
        return Streams[index] = stream;
    }

    /// <summary>Frees the element storage of buffers recorded by add-buffer commands.</summary>
    private void ReleaseOwnedMemory()
    {
        foreach (var stream in Streams)
        {
            // PERF: most streams hold no add-buffer command, and walking them all again at return took about a tenth of
            // the begin-of-step playback at 20,000 units (one worker: 0.13-0.15 ms a step before, 0.12-0.13 after).
            if (stream is null || stream.OwnedBuffers == 0) continue;
            foreach (var command in stream)
                if (command->Kind == CommandKind.AddBuffer) BufferHeader.Release((BufferHeader*)(command + 1), 0);
        }
    }
}
