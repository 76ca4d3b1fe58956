using System.Runtime.CompilerServices;

namespace Engine.Entities.Collections;

/// <summary>
/// A fixed-length array in native memory. Copies of the struct share the memory; dispose exactly one of them.
/// Usable inside jobs (workers writing disjoint indices need no locks).
/// </summary>
public unsafe struct NativeArray<T> : IDisposable where T : unmanaged
{
    private T* _data;
    private int _length;

    public NativeArray(int length, Allocator allocator, bool clear = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _ = allocator;
        _data = (T*)NativeAlloc.Alloc((long)length * sizeof(T), clear);
        _length = length;
    }

    public NativeArray(ReadOnlySpan<T> source, Allocator allocator) : this(source.Length, allocator, clear: false) => source.CopyTo(AsSpan());

    public readonly bool IsCreated => _data != null;

    public readonly int Length => _length;

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)_length) throw new IndexOutOfRangeException($"index {index} out of range for length {_length}");
            return ref _data[index];
        }
    }

    public readonly T* GetUnsafePtr() => _data;

    public readonly Span<T> AsSpan() => new(_data, _length);

    public readonly T[] ToArray() => AsSpan().ToArray();

    public readonly Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public void Dispose()
    {
        NativeAlloc.Free(_data);
        _data = null;
        _length = 0;
    }
}
