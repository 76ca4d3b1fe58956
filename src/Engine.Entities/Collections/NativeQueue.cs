using Engine.Entities.Jobs;

namespace Engine.Entities.Collections;

/// <summary>
/// A queue filled from many workers at once (<see cref="AsParallelWriter"/>) and drained on one thread later.
/// Each worker appends to its own segment, so writing takes no lock. Draining yields segment 0 first, then 1,
/// and so on, FIFO within a segment: the order across workers depends on scheduling, so consumers that need
/// a fixed order sort what they drain. Copies (and parallel writers) share the queue and its disposal.
/// </summary>
public unsafe struct NativeQueue<T> : IDisposable where T : unmanaged
{
    private const string Name = "NativeQueue";

    internal struct Segment
    {
        public T* Data;
        public int Length;
        public int Capacity;
        public int Head;
    }

    private Segment* _segments;
    private readonly SafetyHandle _safety;

    public NativeQueue(Allocator allocator)
    {
        _ = allocator;
        _segments = (Segment*)NativeAlloc.Alloc((long)sizeof(Segment) * JobsUtility.MaxWorkerCount, clear: true);
        _safety = SafetyHandle.Create();
    }

    /// <summary>False before construction and once any copy was disposed.</summary>
    public readonly bool IsCreated => _segments != null && _safety.IsValid;

    public readonly int Count
    {
        get
        {
            _safety.Check(Name);
            int count = 0;
            for (int i = 0; i < JobsUtility.MaxWorkerCount; i++) count += _segments[i].Length - _segments[i].Head;
            return count;
        }
    }

    public readonly bool IsEmpty => Count == 0;

    /// <summary>Adds from the current thread's worker segment (also fine on the main thread outside jobs).</summary>
    public readonly void Enqueue(in T value)
    {
        _safety.Check(Name);
        Push(&_segments[JobsUtility.WorkerIndex], value);
    }

    public readonly bool TryDequeue(out T value)
    {
        _safety.Check(Name);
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
        _safety.Check(Name);
        for (int i = 0; i < JobsUtility.MaxWorkerCount; i++) _segments[i].Head = _segments[i].Length = 0;
    }

    public readonly ParallelWriter AsParallelWriter()
    {
        _safety.Check(Name);
        return new(_segments, _safety);
    }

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

    /// <summary>Frees the queue; disposing again, through this or another copy, does nothing.</summary>
    public void Dispose()
    {
        if (_segments != null && _safety.TryRelease())
        {
            for (int i = 0; i < JobsUtility.MaxWorkerCount; i++) NativeAlloc.Free(_segments[i].Data);
            NativeAlloc.Free(_segments);
        }
        _segments = null;
    }

    /// <summary>Enqueues from jobs; copies share the queue.</summary>
    public readonly struct ParallelWriter
    {
        private readonly Segment* _segments;
        private readonly SafetyHandle _safety;

        internal ParallelWriter(Segment* segments, SafetyHandle safety)
        {
            _segments = segments;
            _safety = safety;
        }

        public void Enqueue(in T value)
        {
            _safety.Check(Name);
            Push(&_segments[JobsUtility.WorkerIndex], value);
        }
    }
}
