using Engine.Entities.Jobs;

namespace Engine.Entities.Collections;

/// <summary>
/// A queue filled from many workers at once (<see cref="AsParallelWriter"/>) and drained on one thread later.
/// Each worker appends to its own segment, so writing takes no lock. Draining yields segment 0 first, then 1,
/// and so on, FIFO within a segment: the order across workers depends on scheduling, so consumers that need
/// a fixed order sort what they drain.
/// </summary>
public unsafe struct NativeQueue<T> : IDisposable where T : unmanaged
{
    internal struct Segment
    {
        public T* Data;
        public int Length;
        public int Capacity;
        public int Head;
    }

    private Segment* _segments;

    public NativeQueue(Allocator allocator)
    {
        _ = allocator;
        _segments = (Segment*)NativeAlloc.Alloc((long)sizeof(Segment) * JobsUtility.MaxWorkerCount, clear: true);
    }

    public readonly bool IsCreated => _segments != null;

    public readonly int Count
    {
        get
        {
            int count = 0;
            for (int i = 0; i < JobsUtility.MaxWorkerCount; i++) count += _segments[i].Length - _segments[i].Head;
            return count;
        }
    }

    public readonly bool IsEmpty => Count == 0;

    /// <summary>Adds from the current thread's worker segment (also fine on the main thread outside jobs).</summary>
    public readonly void Enqueue(in T value) => Push(&_segments[JobsUtility.WorkerIndex], value);

    public readonly bool TryDequeue(out T value)
    {
        for (int i = 0; i < JobsUtility.MaxWorkerCount; i++)
        {
            ref var segment = ref _segments[i];
            if (segment.Head == segment.Length) continue;
            value = segment.Data[segment.Head++];
            if (segment.Head == segment.Length) segment.Head = segment.Length = 0;
            return true;
        }
        value = default;
        return false;
    }

    public readonly T Dequeue() => TryDequeue(out var value) ? value : throw new InvalidOperationException("queue is empty");

    /// <summary>Copies everything out in drain order and leaves the queue as it was.</summary>
    public readonly NativeArray<T> ToArray(Allocator allocator)
    {
        var result = new NativeArray<T>(Count, allocator, clear: false);
        int at = 0;
        for (int i = 0; i < JobsUtility.MaxWorkerCount; i++)
        {
            ref var segment = ref _segments[i];
            int n = segment.Length - segment.Head;
            new Span<T>(segment.Data + segment.Head, n).CopyTo(result.AsSpan().Slice(at, n));
            at += n;
        }
        return result;
    }

    public readonly void Clear()
    {
        for (int i = 0; i < JobsUtility.MaxWorkerCount; i++) _segments[i].Head = _segments[i].Length = 0;
    }

    public readonly ParallelWriter AsParallelWriter() => new(_segments);

    private static void Push(Segment* segment, in T value)
    {
        if (segment->Length == segment->Capacity)
        {
            int capacity = Math.Max(16, segment->Capacity * 2);
            var fresh = (T*)NativeAlloc.Alloc((long)capacity * sizeof(T), clear: false);
            if (segment->Data != null)
            {
                Buffer.MemoryCopy(segment->Data, fresh, (long)capacity * sizeof(T), (long)segment->Length * sizeof(T));
                NativeAlloc.Free(segment->Data);
            }
            segment->Data = fresh;
            segment->Capacity = capacity;
        }
        segment->Data[segment->Length++] = value;
    }

    public void Dispose()
    {
        if (_segments == null) return;
        for (int i = 0; i < JobsUtility.MaxWorkerCount; i++) NativeAlloc.Free(_segments[i].Data);
        NativeAlloc.Free(_segments);
        _segments = null;
    }

    /// <summary>Enqueues from jobs; copies share the queue.</summary>
    public readonly struct ParallelWriter
    {
        private readonly Segment* _segments;

        internal ParallelWriter(Segment* segments) => _segments = segments;

        public void Enqueue(in T value) => Push(&_segments[JobsUtility.WorkerIndex], value);
    }
}
