using System.Runtime.CompilerServices;

namespace Engine.Entities.Collections;

/// <summary>
/// A growable list in native memory. The struct is a handle: copies share one list (the state lives in native
/// memory), so a list can be passed into a job and read back afterwards, and they share its disposal: once any copy
/// is disposed every copy reports <see cref="IsCreated"/> false (and throws when used, in checked builds).
/// Adding is single-threaded.
/// </summary>
public unsafe struct NativeList<T> : IDisposable where T : unmanaged
{
    private const string Name = "NativeList";

    private struct State
    {
        public T* Data;
        public int Length;
        public int Capacity;
    }

    private State* _state;
    private readonly SafetyHandle _safety;

    public NativeList(int initialCapacity, Allocator allocator)
    {
        _ = allocator;
        _state = (State*)NativeAlloc.Alloc(sizeof(State), clear: true);
        _safety = SafetyHandle.Create();
        SetCapacity(Math.Max(initialCapacity, 4));
    }

    /// <summary>False before construction and once any copy was disposed.</summary>
    public readonly bool IsCreated => _state != null && _safety.IsValid;

    public readonly int Length => Live->Length;

    public readonly int Capacity => Live->Capacity;

    public readonly bool IsEmpty => Live->Length == 0;

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var state = Live;
            if ((uint)index >= (uint)state->Length) ThrowIndex(index);
            return ref state->Data[index];
        }
    }

    public readonly Span<T> AsSpan() => new(Live->Data, _state->Length);

    public readonly T* GetUnsafePtr() => Live->Data;

    public readonly void Add(in T value)
    {
        var state = Live;
        if (state->Length == state->Capacity) SetCapacity(state->Capacity * 2);
        state->Data[state->Length++] = value;
    }

    public readonly void AddRange(ReadOnlySpan<T> values)
    {
        EnsureCapacity(Live->Length + values.Length);
        values.CopyTo(new Span<T>(_state->Data + _state->Length, values.Length));
        _state->Length += values.Length;
    }

    public readonly void EnsureCapacity(int capacity)
    {
        if (capacity > Live->Capacity) SetCapacity(Math.Max(capacity, _state->Capacity * 2));
    }

    /// <summary>Sets the length; grown elements are zeroed.</summary>
    public readonly void Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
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
        var state = Live;
        if ((uint)index >= (uint)state->Length) ThrowIndex(index);
        state->Data[index] = state->Data[--state->Length];
    }

    public readonly void Clear() => Live->Length = 0;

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

    /// <summary>Frees the list; disposing again, through this or another copy, does nothing.</summary>
    public void Dispose()
    {
        if (_state != null && _safety.TryRelease())
        {
            NativeAlloc.Free(_state->Data);
            NativeAlloc.Free(_state);
        }
        _state = null;
    }

    /// <summary>The state, checked for a dispose through any copy first (checked builds).</summary>
    private readonly State* Live
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            _safety.Check(Name);
            return _state;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void ThrowIndex(int index) => throw new IndexOutOfRangeException($"index {index} out of range for length {_state->Length}");
}
