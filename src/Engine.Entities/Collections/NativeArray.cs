using System.Runtime.CompilerServices;

namespace Engine.Entities.Collections;

/// <summary>
/// A fixed-length array in native memory. Copies of the struct share the memory and its disposal: dispose one of
/// them, after which every copy reports <see cref="IsCreated"/> false (and throws when used, in checked builds).
/// Usable inside jobs (workers writing disjoint indices need no locks).
/// </summary>
public unsafe struct NativeArray<T> : IDisposable where T : unmanaged
{
    private const string Name = "NativeArray";

    private T* _data;
    private int _length;
    private readonly SafetyHandle _safety;

    public NativeArray(int length, Allocator allocator, bool clear = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _ = allocator;
        _data = (T*)NativeAlloc.Alloc((long)length * sizeof(T), clear);
        _length = length;
        _safety = SafetyHandle.Create();
    }

    public NativeArray(ReadOnlySpan<T> source, Allocator allocator) : this(source.Length, allocator, clear: false) => source.CopyTo(AsSpan());

    /// <summary>False before construction and once any copy was disposed.</summary>
    public readonly bool IsCreated => _data != null && _safety.IsValid;

    public readonly int Length
    {
        get
        {
            _safety.Check(Name);
            return _length;
        }
    }

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            _safety.Check(Name);
            if ((uint)index >= (uint)_length) ThrowIndex(index);
            return ref _data[index];
        }
    }

    public readonly T* GetUnsafePtr()
    {
        _safety.Check(Name);
        return _data;
    }

    public readonly Span<T> AsSpan()
    {
        _safety.Check(Name);
        return new(_data, _length);
    }

    public readonly T[] ToArray() => AsSpan().ToArray();

    public readonly Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    /// <summary>Frees the memory; disposing again, through this or another copy, does nothing.</summary>
    public void Dispose()
    {
        if (_data != null && _safety.TryRelease()) NativeAlloc.Free(_data);
        _data = null;
        _length = 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void ThrowIndex(int index) => throw new IndexOutOfRangeException($"index {index} out of range for length {_length}");
}
