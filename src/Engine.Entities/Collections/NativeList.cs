using System.Runtime.CompilerServices;

namespace Engine.Entities.Collections;

/// <summary>
/// A growable list in native memory. The struct is a handle: copies share one list (the state lives in native
/// memory), so a list can be passed into a job and read back afterwards. Adding is single-threaded.
/// </summary>
public unsafe struct NativeList<T> : IDisposable where T : unmanaged
{
    private struct State
    {
        public T* Data;
        public int Length;
        public int Capacity;
    }

    private State* _state;

    public NativeList(int initialCapacity, Allocator allocator)
    {
        _ = allocator;
        _state = (State*)NativeAlloc.Alloc(sizeof(State), clear: true);
        SetCapacity(Math.Max(initialCapacity, 4));
    }

    public readonly bool IsCreated => _state != null;

    public readonly int Length => _state->Length;

    public readonly int Capacity => _state->Capacity;

    public readonly bool IsEmpty => _state->Length == 0;

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)_state->Length) throw new IndexOutOfRangeException($"index {index} out of range for length {_state->Length}");
            return ref _state->Data[index];
        }
    }

    public readonly Span<T> AsSpan() => new(_state->Data, _state->Length);

    public readonly T* GetUnsafePtr() => _state->Data;

    public readonly void Add(in T value)
    {
        if (_state->Length == _state->Capacity) SetCapacity(_state->Capacity * 2);
        _state->Data[_state->Length++] = value;
    }

    public readonly void AddRange(ReadOnlySpan<T> values)
    {
        EnsureCapacity(_state->Length + values.Length);
        values.CopyTo(new Span<T>(_state->Data + _state->Length, values.Length));
        _state->Length += values.Length;
    }

    public readonly void EnsureCapacity(int capacity)
    {
        if (capacity > _state->Capacity) SetCapacity(Math.Max(capacity, _state->Capacity * 2));
    }

    /// <summary>Sets the length; grown elements are zeroed.</summary>
    public readonly void Resize(int length)
    {
        EnsureCapacity(length);
        if (length > _state->Length) new Span<T>(_state->Data + _state->Length, length - _state->Length).Clear();
        _state->Length = length;
    }

    public readonly void RemoveAt(int index)
    {
        var span = AsSpan();
        if ((uint)index >= (uint)span.Length) throw new IndexOutOfRangeException();
        span[(index + 1)..].CopyTo(span[index..]);
        _state->Length--;
    }

    public readonly void RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)_state->Length) throw new IndexOutOfRangeException();
        _state->Data[index] = _state->Data[--_state->Length];
    }

    public readonly void Clear() => _state->Length = 0;

    public readonly Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public readonly T[] ToArray() => AsSpan().ToArray();

    private readonly void SetCapacity(int capacity)
    {
        var fresh = (T*)NativeAlloc.Alloc((long)capacity * sizeof(T), clear: false);
        if (_state->Data != null)
        {
            Buffer.MemoryCopy(_state->Data, fresh, (long)capacity * sizeof(T), (long)_state->Length * sizeof(T));
            NativeAlloc.Free(_state->Data);
        }
        _state->Data = fresh;
        _state->Capacity = capacity;
    }

    public void Dispose()
    {
        if (_state == null) return;
        NativeAlloc.Free(_state->Data);
        NativeAlloc.Free(_state);
        _state = null;
    }
}
